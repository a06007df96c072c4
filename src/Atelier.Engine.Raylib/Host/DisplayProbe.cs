namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// Checks for a display before GLFW is touched: without one raylib's InitWindow aborts the process
/// instead of returning an error we could report.
/// </summary>
public static class DisplayProbe
{
    public static bool HasDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x11) || !string.IsNullOrEmpty(wayland))
        {
            reason = "";
            return true;
        }
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (on a machine without a desktop, run under xvfb-run -a)";
        return false;
    }
}
