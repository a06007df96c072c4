/*
 * Payloads that OrvAppEvent fills and turns into JSON for its posts. BaseRequest holds the
 * identity fields and event name, while each derived request adds event_params as text or as a
 * small data object.
 */
namespace Orvane.Analytics.Data;

public class BaseRequest
{
    public string token;
    public string device_id;
    public string custom_user_id;
    public string event_name = "";

    public BaseRequest(string token, string uid)
    {
        this.token = token ?? "";
        custom_user_id = uid ?? "";
        // Copied at construction, so a DeviceId set afterwards does not reach a request already
        // built.
        device_id = OrvAppEvent.DeviceId;
    }
}

public sealed class InitializeReq(string token, string uid) : BaseRequest(token, uid)
{
    public string event_params = "";
}

public sealed class ProgressReq(string token, string uid) : BaseRequest(token, uid)
{
    public ProgressData event_params = new();
}

public sealed class ProgressData
{
    public int step;
}

public sealed class AdImpressionReq(string token, string uid) : BaseRequest(token, uid)
{
    public AdImpressionData event_params = new();
}

public sealed class AdImpressionData
{
    public string type = "";
}

public sealed class ActionReq(string token, string uid) : BaseRequest(token, uid)
{
    public string event_params = "";
}
