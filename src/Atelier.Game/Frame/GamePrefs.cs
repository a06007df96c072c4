using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>The preferences store the game reads and writes; the executable installs the file-backed one.</summary>
public static class GamePrefs
{
    public static IPreferences Current { get; set; } = new MemoryPreferences();
}
