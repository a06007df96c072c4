using System.Security.Cryptography;
using System.Text;

namespace Atelier.LocalServer.Game;

/// <summary>
/// Checks the desktop social stand-in's proofs: an HMAC of the provider and user id under a secret that only the
/// embedding game and this server hold, so a client cannot claim an identity it was not given.
/// </summary>
public sealed class SharedSecretSocialVerifier : ISocialLoginVerifier
{
    readonly byte[] _secret;

    public SharedSecretSocialVerifier(byte[] secret)
    {
        if (secret is null || secret.Length < 16) throw new ArgumentException("the secret needs at least 16 bytes", nameof(secret));
        _secret = (byte[])secret.Clone();
    }

    /// <summary>The proof for one identity, as the stand-in sends it.</summary>
    public static string Proof(byte[] secret, string provider, string providerUserId) =>
        Convert.ToHexString(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(provider + "\n" + providerUserId)));

    public Task<bool> VerifyAsync(string provider, string providerUserId, string proof, CancellationToken cancel)
    {
        var expected = Encoding.ASCII.GetBytes(Proof(_secret, provider, providerUserId));
        var given = Encoding.ASCII.GetBytes(proof ?? "");
        return Task.FromResult(given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(given, expected));
    }
}
