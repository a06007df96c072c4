namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The test assembly's own entry point: run with <see cref="Verb"/> it presses one stretch of the screen tour (the
/// press audit starts a few of these side by side, a game each); run otherwise it does nothing, as a test assembly's.
/// </summary>
public static class PressStretch
{
    public const string Verb = "press-stretch";

    public static int Main(string[] args) => args is [Verb, .. var rest] ? PressAuditTests.PressOneStretch(rest) : 0;
}
