using System.Runtime.InteropServices;
using Atelier.Engine.Devices;
using Atelier.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Audio;

/// <summary>
/// Music and effects through raylib when a sound device opens; otherwise every call is accepted and nothing
/// plays, so the game behaves the same. Clip bytes are read in C# from the content folder and kept in
/// native memory for streamed music, whose decoder holds on to the pointer.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly string _contentRoot;
    readonly string[] _otherRoots;
    readonly Dictionary<string, Sound> _sounds = new();
    readonly HashSet<string> _failed = new();
    Music _music;
    void* _musicData;
    bool _hasMusic, _musicPaused, _musicLoops;
    float _musicVolume = 1f, _musicLength, _musicPosition;

    /// <param name="otherRoots">Further folders clips may come from (the sounds the game writes in its data folder).</param>
    public RaylibAudioDevice(string contentRoot, bool tryDevice = true, params string[] otherRoots)
    {
        _contentRoot = contentRoot;
        _otherRoots = otherRoots;
        if (tryDevice)
        {
            InitAudioDevice();
            IsReady = IsAudioDeviceReady();
        }
        if (!IsReady) Log.Warning("audio: no sound device; playing silently");
    }

    public bool IsReady { get; }

    public bool isMusicPlaying => _hasMusic && !_musicPaused;

    /// <summary>
    /// Streams the music; call once a frame. Music that does not loop ends after its clip's length whether or
    /// not a device plays it, so the game sees the same state on every machine.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!_hasMusic || _musicPaused) return;
        if (IsReady && _musicData != null) UpdateMusicStream(_music);
        _musicPosition += Math.Max(0f, deltaTime);
        bool ended = !_musicLoops && _musicLength > 0 && _musicPosition >= _musicLength;
        if (ended) StopMusic();
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        _hasMusic = true;
        _musicPaused = false;
        _musicLoops = loop;
        _musicLength = clip.length;
        _musicPosition = 0;
        if (!IsReady || clip.path is null) return;
        var bytes = Read(clip);
        if (bytes is null) return;
        _musicData = NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_musicData, bytes.Length));
        using var type = Path.GetExtension(clip.path).ToLowerInvariant().ToUtf8Buffer();
        _music = LoadMusicStreamFromMemory(type.AsPointer(), (byte*)_musicData, bytes.Length);
        if (!IsMusicValid(_music))
        {
            Warn(clip, "could not be decoded");
            FreeMusicData();
            return;
        }
        _music.Looping = loop;
        Raylib_cs.Raylib.SetMusicVolume(_music, _musicVolume);
        PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (IsReady && _hasMusic && _musicData != null)
        {
            StopMusicStream(_music);
            UnloadMusicStream(_music);
        }
        FreeMusicData();
        _hasMusic = false;
        _musicPaused = false;
    }

    public void PauseMusic()
    {
        if (!_hasMusic) return;
        _musicPaused = true;
        if (IsReady && _musicData != null) PauseMusicStream(_music);
    }

    public void ResumeMusic()
    {
        if (!_hasMusic) return;
        _musicPaused = false;
        if (IsReady && _musicData != null) ResumeMusicStream(_music);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (IsReady && _hasMusic && _musicData != null) Raylib_cs.Raylib.SetMusicVolume(_music, _musicVolume);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!IsReady || clip.path is null) return;
        if (!_sounds.TryGetValue(clip.path, out var sound))
        {
            if (_failed.Contains(clip.path)) return;
            var bytes = Read(clip);
            if (bytes is null) return;
            Wave wave;
            fixed (byte* p = bytes)
            {
                using var type = Path.GetExtension(clip.path).ToLowerInvariant().ToUtf8Buffer();
                wave = LoadWaveFromMemory(type.AsPointer(), p, bytes.Length);
            }
            if (!IsWaveValid(wave))
            {
                Warn(clip, "could not be decoded");
                return;
            }
            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            _sounds[clip.path] = sound;
        }
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
    }

    public void StopAllEffects()
    {
        if (!IsReady) return;
        foreach (var s in _sounds.Values) StopSound(s);
    }

    /// <summary>The file a clip names, or null when its path leads outside the content folder and the other roots.</summary>
    internal string? ResolveClipPath(string path)
    {
        var content = Inside(_contentRoot, path);
        if (content is not null) return content;
        foreach (var other in _otherRoots)
            if (Path.IsPathRooted(path) && Inside(other, path) is { } full) return full;
        return null;
    }

    static string? Inside(string folder, string path)
    {
        if (string.IsNullOrWhiteSpace(folder)) return null;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    byte[]? Read(AudioClip clip)
    {
        // content-relative only: a clip path never reaches outside the content folder
        var full = ResolveClipPath(clip.path!);
        if (full is null)
        {
            Warn(clip, "is outside the content and sound folders");
            return null;
        }
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn(clip, e.Message);
            return null;
        }
    }

    void Warn(AudioClip clip, string why)
    {
        if (clip.path is not null && _failed.Add(clip.path)) Log.Warning($"audio: clip {clip.name} ({clip.path}) {why}; skipped");
    }

    void FreeMusicData()
    {
        if (_musicData != null) NativeMemory.Free(_musicData);
        _musicData = null;
    }

    public void Dispose()
    {
        StopMusic();
        if (!IsReady) return;
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }
}
