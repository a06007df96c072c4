"""Independent S3 service for the object-store tests, checking every request's signature.

Starts moto's server on a loopback port, makes an IAM user with an access key and a role that user may
assume, then turns authentication on for every later request. Buckets named on the command line are made
with the user's key. Prints one JSON line with the address and both key sets, then serves until stdin
closes or the process is ended.

    python3 peer.py [bucket ...]
"""

import json
import os
import sys

# moto reads this when imported: start open so the account can be set up, then close it below
os.environ.pop("INITIAL_NO_AUTH_ACTION_COUNT", None)

from urllib.parse import quote, unquote  # noqa: E402

import boto3  # noqa: E402
import requests  # noqa: E402
from moto.iam import access_control  # noqa: E402
from moto.server import ThreadedMotoServer  # noqa: E402

# The server sees the query string already decoded ("prefix=user/7/") and signs it as it is, so every
# correctly signed request whose query holds a reserved character is refused, boto3's own included. The
# signing rules build the canonical query from URI-encoded names and values: encode them again first.
_aws_request = access_control.IAMRequestBase._create_aws_request


def _canonical_query_aws_request(self):
    path, marked, query = self._path.partition("?")
    if marked:
        pairs = (pair.partition("=") for pair in query.split("&") if pair)
        self._path = path + "?" + "&".join(
            quote(unquote(name), safe="-_.~") + "=" + quote(unquote(value), safe="-_.~") for name, _, value in pairs)
    return _aws_request(self)


access_control.IAMRequestBase._create_aws_request = _canonical_query_aws_request

ALLOW_ALL_S3 = json.dumps({
    "Version": "2012-10-17",
    "Statement": [{"Effect": "Allow", "Action": ["s3:*", "sts:AssumeRole"], "Resource": "*"}],
})


def main() -> None:
    buckets = sys.argv[1:]
    server = ThreadedMotoServer(ip_address="127.0.0.1", port=0, verbose=False)
    server.start()
    host, port = server.get_host_and_port()
    url = f"http://{host}:{port}"

    def client(service, **keys):
        return boto3.client(service, endpoint_url=url, region_name="us-east-1", **keys)

    setup = {"aws_access_key_id": "setup", "aws_secret_access_key": "setup"}
    iam = client("iam", **setup)
    iam.create_user(UserName="atelier")
    iam.put_user_policy(UserName="atelier", PolicyName="store", PolicyDocument=ALLOW_ALL_S3)
    key = iam.create_access_key(UserName="atelier")["AccessKey"]
    account = client("sts", **setup).get_caller_identity()["Account"]
    trust = json.dumps({
        "Version": "2012-10-17",
        "Statement": [{"Effect": "Allow", "Principal": {"AWS": f"arn:aws:iam::{account}:user/atelier"}, "Action": "sts:AssumeRole"}],
    })
    role = iam.create_role(RoleName="player", AssumeRolePolicyDocument=trust)["Role"]
    iam.put_role_policy(RoleName="player", PolicyName="store", PolicyDocument=ALLOW_ALL_S3)

    # from here on every request is signed and checked
    requests.post(f"{url}/moto-api/reset-auth", data=b"0", timeout=10).raise_for_status()

    user = {"aws_access_key_id": key["AccessKeyId"], "aws_secret_access_key": key["SecretAccessKey"]}
    s3 = client("s3", **user)
    for bucket in buckets:
        s3.create_bucket(Bucket=bucket)
    session = client("sts", **user).assume_role(RoleArn=role["Arn"], RoleSessionName="player")["Credentials"]

    print(json.dumps({
        "url": url,
        "accessKeyId": key["AccessKeyId"],
        "secretAccessKey": key["SecretAccessKey"],
        "session": {
            "accessKeyId": session["AccessKeyId"],
            "secretAccessKey": session["SecretAccessKey"],
            "sessionToken": session["SessionToken"],
        },
    }), flush=True)
    try:
        sys.stdin.read()
    finally:
        server.stop()


if __name__ == "__main__":
    main()
