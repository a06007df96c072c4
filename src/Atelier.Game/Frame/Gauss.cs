namespace Atelier.Game;

/// <summary>Normal numbers cut to one deviation around the mean, from one generator shared by all instances.</summary>
public sealed class Gauss
{
    static Random? _globalRand;

    readonly Random _rand;
    readonly float _mu;
    readonly float _sigma;

    public Gauss(float mu, float sigma)
    {
        _globalRand ??= new Random(ClockSeed(DateTime.Now));
        _rand = _globalRand;
        _mu = mu;
        _sigma = sigma;
    }

    // One clock read, so the parts cannot straddle a rollover.
    internal static int ClockSeed(DateTime now) =>
        now.Hour * 360000 + now.Minute * 6000 + now.Second * 100 + now.Millisecond;

    internal static void ResetSharedGenerator(int? seed) => _globalRand = seed is null ? null : new Random(seed.Value);

    public float Next()
    {
        var lower = _mu - _sigma;
        var upper = _mu + _sigma;
        if (upper >= float.MaxValue) return float.MaxValue;
        // A zero, negative or undefined deviation has no interval to draw into.
        if (!(_sigma > 0f) || float.IsInfinity(_sigma)) return _mu;
        while (true)
        {
            var r = _mu + _sigma * GaussNormal();
            if (r >= lower && r <= upper) return r;
        }
    }

    /// <summary>Polar method; only the first of the pair is used.</summary>
    public float GaussNormal()
    {
        while (true)
        {
            var x = _rand.Next(-500000, 500001) / 500000f;
            var y = _rand.Next(-500000, 500001) / 500000f;
            var s = x * x + y * y;
            if (s >= 1f || s == 0f) continue;
            return x * MathF.Sqrt(-2f * MathF.Log(s) / s);
        }
    }
}
