using Atelier.Engine.Loop;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>The preferences store the game reads and writes: the executable provides the file-backed one to its engine.</summary>
public static class GamePrefs
{
    /// <summary>The preferences of the game on <paramref name="engine"/>; in-memory ones, kept from now on, when it was given none.</summary>
    public static IPreferences For(GameEngine engine) => GameServices.For(engine).GetOr<IPreferences>(() => new MemoryPreferences());
}
