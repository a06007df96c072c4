using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// The developer scenes open without start-up: once the game data has been read, its lookups and part lists
/// are built here and the texts taken from it, as start-up would have done.
/// </summary>
public sealed class ToolBootstrap : Component
{

    protected override void Awake()
    {
        if (SpecDataManager.Instance is { IsDestroyed: false } spec)
        {
            spec.BuildSpecData();
            LocalizingStringManager.Instance?.InitLocalizing(spec.data.specLocalizing);
        }
    }
}
