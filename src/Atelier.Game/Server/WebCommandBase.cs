namespace Atelier.Game;

/// <summary>One post to the game server: its address, its request and its caller's handlers.</summary>
public abstract class WebCommandBase
{
    public string URL = "";

    /// <summary>The reply body arrived. False when it could not be read for the caller (a failure).</summary>
    public virtual bool DoCallback(string jsonData) => true;

    /// <summary>The post failed, or its reply was unreadable.</summary>
    public virtual void DoHttpErrorCallback(string httpError) { }

    public virtual ReqPacketBase? GetReqPacketBase() => null;

    /// <summary>The endpoint path; replies under "/auth/" carry secrets and are never logged.</summary>
    public virtual string SubUrl => "";
}
