namespace Atelier.Game;

/// <summary>The part kind of a part name, as the live catalogue index gives it; the index sits above the state and provides it.</summary>
public sealed class PartKinds(Func<string, RingPartCat2?> of)
{
    public RingPartCat2? Of(string name) => of(name);
}
