using Atelier.Engine.Devices;

namespace Atelier.Game;

/// <summary>Settings of one of the sound manager's two channels (music, effects).</summary>
public sealed class SoundSource
{
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public float volume = 1f;
}
