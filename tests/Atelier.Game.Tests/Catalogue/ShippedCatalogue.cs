using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>The shipped catalogue, built once for the class (thumbnails take a moment).</summary>
public sealed class ShippedCatalogue
{
    public CatalogueContent Content { get; } = CatalogueContent.Build(null);
}
