using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>The music a scene plays, as its scene data: started when the scene starts.</summary>
public sealed class SceneMusic : Component
{
    public E_BGM music;

    protected override void Start() => SoundManager.Instance?.PlayBGM(music);
}
