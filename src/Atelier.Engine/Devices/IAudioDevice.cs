namespace Atelier.Engine.Devices;

/// <summary>
/// Music (one stream at a time) and one-shot effects. Volumes are 0..1. A device that cannot play (no audio hardware)
/// accepts every call and stays silent.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> as the music, replacing any music playing.</summary>
    void PlayMusic(AudioClip clip, bool loop, float volume);
    /// <summary>Stops the music.</summary>
    void StopMusic();
    /// <summary>Pauses the music where it is.</summary>
    void PauseMusic();
    /// <summary>Resumes paused music.</summary>
    void ResumeMusic();
    /// <summary>Changes the music volume.</summary>
    void SetMusicVolume(float volume);
    /// <summary>True while music plays (not paused or stopped).</summary>
    bool isMusicPlaying { get; }
    /// <summary>Plays an effect once, over whatever else plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Stops every effect playing.</summary>
    void StopAllEffects();
}
