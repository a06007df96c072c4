namespace Atelier.Engine.Devices;

/// <summary>A device that plays nothing (no audio hardware, or sound turned off).</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    /// <inheritdoc/>
    public bool isMusicPlaying => false;
    /// <inheritdoc/>
    public void PlayMusic(AudioClip clip, bool loop, float volume) { }
    /// <inheritdoc/>
    public void StopMusic() { }
    /// <inheritdoc/>
    public void PauseMusic() { }
    /// <inheritdoc/>
    public void ResumeMusic() { }
    /// <inheritdoc/>
    public void SetMusicVolume(float volume) { }
    /// <inheritdoc/>
    public void PlayOneShot(AudioClip clip, float volume) { }
    /// <inheritdoc/>
    public void StopAllEffects() { }
}
