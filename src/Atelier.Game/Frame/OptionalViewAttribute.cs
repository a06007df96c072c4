namespace Atelier.Game;

/// <summary>
/// A view field that some places of its view do without (a slot of one part has no second sub-button), so a builder
/// may leave it empty; every other view field of a screen is set by its builder.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalViewAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
