/*
 * Tests the bounds of the random draws and the one generator that Gauss instances share. Seeding
 * it makes a sequence repeatable, and Dispose passes null so that a fixed seed does not carry over
 * into later tests.
 */
namespace Atelier.Game.Tests;

public class GaussTests : IDisposable
{
    public void Dispose() => Gauss.ResetSharedGenerator(null);

    [Fact]
    public void Draws_stay_within_one_deviation_around_the_mean()
    {
        Gauss.ResetSharedGenerator(1234);
        var gauss = new Gauss(4.3f, 0.5f);
        var draws = Enumerable.Range(0, 10000).Select(_ => gauss.Next()).ToList();
        Assert.All(draws, d => Assert.InRange(d, 3.8f, 4.8f));
        Assert.InRange(draws.Average(), 4.28, 4.32);
        // The full interval is 1.0 wide, so a spread above 0.9 shows that the draws reach close to
        // both ends.
        Assert.True(draws.Max() - draws.Min() > 0.9f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, -1f)]          // no interval: the mean, not an endless loop
    [InlineData(2f, float.NaN)]
    public void A_deviation_without_an_interval_gives_the_mean(float mu, float sigma) =>
        Assert.Equal(mu, new Gauss(mu, sigma).Next());

    [Fact]
    public void All_instances_share_one_sequence()
    {
        Gauss.ResetSharedGenerator(99);
        var single = new Gauss(0f, 1f);
        var expected = Enumerable.Range(0, 6).Select(_ => single.Next()).ToList();

        Gauss.ResetSharedGenerator(99);
        var a = new Gauss(0f, 1f);
        var b = new Gauss(0f, 1f);
        // Three rounds of a then b give six draws, to set against the six from a single instance.
        var interleaved = Enumerable.Range(0, 3).SelectMany(_ => new[] { a.Next(), b.Next() }).ToList();
        Assert.Equal(expected, interleaved);
    }

    [Fact]
    public void The_clock_seed_uses_one_reading()
    {
        // The sum is 8280000 + 354000 + 5900 + 999 = 8640899; the milliseconds are added unscaled.
        Assert.Equal(23 * 360000 + 59 * 6000 + 59 * 100 + 999, Gauss.ClockSeed(new DateTime(2026, 1, 1, 23, 59, 59, 999)));
        Assert.InRange(GaussianRandom.generateNormalRandom(1f, 0.5f), 0.5f, 1.5f);
    }
}
