namespace Atelier.PlayThrough.Tests;

/// <summary>
/// What the play-through meets that is not fixed yet, each with the issue that fixes it. The run fails on anything
/// else, and on an entry it could have met and did not, so the list only shrinks. An intermittent entry is one the
/// run meets only now and then: it is not judged stale.
/// </summary>
public static class KnownPlayThroughFailures
{
    public sealed record Entry(string Key, string Reason, bool Intermittent = false);

    public static readonly Entry[] Entries =
    [
    ];
}
