namespace Atelier.Engine.Devices;

/// <summary>One call made to a <see cref="RecordingAudioDevice"/>.</summary>
/// <param name="op">The method name ("PlayMusic", "PlayOneShot", ...).</param>
/// <param name="clip">The clip's name, when the call has one.</param>
/// <param name="volume">The volume passed, when the call has one.</param>
/// <param name="loop">The loop flag of PlayMusic.</param>
public readonly record struct AudioCall(string op, string? clip = null, float volume = 0f, bool loop = false);

/// <summary>A silent audio device that logs every call, for tests.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly List<AudioCall> _calls = new();
    bool _paused;
    AudioClip? _music;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<AudioCall> Calls => _calls;

    /// <summary>The current music clip, or null.</summary>
    public AudioClip? CurrentMusic => _music;

    /// <summary>The music volume last set.</summary>
    public float MusicVolume { get; private set; }

    /// <summary>Forgets the recorded calls (state is kept).</summary>
    public void ClearCalls() => _calls.Clear();

    /// <inheritdoc/>
    public bool isMusicPlaying => _music is not null && !_paused;

    /// <inheritdoc/>
    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        _calls.Add(new AudioCall(nameof(PlayMusic), clip.name, volume, loop));
        _music = clip;
        _paused = false;
        MusicVolume = volume;
    }

    /// <inheritdoc/>
    public void StopMusic() { _calls.Add(new AudioCall(nameof(StopMusic))); _music = null; _paused = false; }
    /// <inheritdoc/>
    public void PauseMusic() { _calls.Add(new AudioCall(nameof(PauseMusic))); _paused = true; }
    /// <inheritdoc/>
    public void ResumeMusic() { _calls.Add(new AudioCall(nameof(ResumeMusic))); _paused = false; }
    /// <inheritdoc/>
    public void SetMusicVolume(float volume) { _calls.Add(new AudioCall(nameof(SetMusicVolume), _music?.name, volume)); MusicVolume = volume; }
    /// <inheritdoc/>
    public void PlayOneShot(AudioClip clip, float volume) => _calls.Add(new AudioCall(nameof(PlayOneShot), clip.name, volume));
    /// <inheritdoc/>
    public void StopAllEffects() => _calls.Add(new AudioCall(nameof(StopAllEffects)));
}
