using System.ComponentModel;
using System.Diagnostics;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Services;

/// <summary>
/// Hands https and mailto addresses to the desktop's opener as one argument, never through a shell,
/// so an address cannot turn into a command or an option. Anything else is refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process; tests pass a recorder.</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    public bool Open(string url)
    {
        if (!TryNormalize(url, out string address))
        {
            Log.Warning($"address not opened (only https and mailto are): {url}");
            return false;
        }
        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address);
        try { return _start(info); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"address not opened ({info.FileName}: {e.Message}): {address}");
            return false;
        }
    }

    /// <summary>Accepts absolute https and mailto addresses without control characters; gives the escaped form.</summary>
    public static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        bool https = uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host);
        bool mailto = uri.Scheme == Uri.UriSchemeMailto;
        if (!https && !mailto) return false;
        address = uri.AbsoluteUri;
        return true;
    }

    public static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
