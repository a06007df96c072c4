namespace Atelier.Game;

/// <summary>Per-run counters; nothing raises them, so SESSION_COUNT_PLAY reads 0.</summary>
public static class SessionData
{
    public static int playCount;
    public static int clearCount;
}
