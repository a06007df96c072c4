namespace Atelier.Game;

public static class GaussianRandom
{
    /// <summary>Box-Muller draw within [mu - sigma, mu + sigma] from the shared uniform source.</summary>
    public static float generateNormalRandom(float mu, float sigma)
    {
        if (!(sigma > 0f) || float.IsInfinity(sigma)) return mu;
        while (true)
        {
            var a = GameRandom.value;
            var b = GameRandom.value;
            if (a <= 0f) continue;
            var r = mu + MathF.Sqrt(-2f * MathF.Log(a)) * MathF.Cos(2f * MathF.PI * b) * sigma;
            if (r >= mu - sigma && r <= mu + sigma) return r;
        }
    }
}
