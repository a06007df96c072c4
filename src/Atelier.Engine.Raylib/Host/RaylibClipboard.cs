using Atelier.Engine.Services;
using Raylib_cs;

namespace Atelier.Engine.Raylib.Host;

/// <summary>The window's clipboard; main thread only, like every raylib call.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return "";
        return Raylib_cs.Raylib.GetClipboardText_() ?? "";
    }

    public void SetText(string text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        Raylib_cs.Raylib.SetClipboardText(text ?? "");
    }
}
