namespace Atelier.Engine.Services;

/// <summary>Opens an address in the user's browser or mail program.</summary>
public interface IUrlOpener
{
    /// <summary>False (with a log line) when the address is refused or cannot be opened.</summary>
    bool Open(string url);
}
