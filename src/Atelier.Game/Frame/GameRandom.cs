namespace Atelier.Game;

/// <summary>The game's shared uniform random source (main thread only); tests may reseed it.</summary>
public static class GameRandom
{
    static Random _random = new();

    public static void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max): the upper end is exclusive.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Drawing over 2^24 + 1 steps lets the upper end come out too.
        const int steps = 1 << 24;
        return min + (max - min) * (_random.Next(steps + 1) / (float)steps);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => Range(0f, 1f);
}
