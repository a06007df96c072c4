using System.Collections;
using Atelier.Engine.Devices;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Game;

/// <summary>Music on one channel, effects on the other; an effect clip plays at most once per frame.</summary>
public class SoundManager : MonoSingleton<SoundManager>
{
    public SoundSource AS_BGM = new() { loop = true };
    public SoundSource AS_SFX = new();
    public GameObject? SFXListPrefab;
    public GameObject? BGMListPrefab;

    /// <summary>The player's settings; the scene builder points them at the player state.</summary>
    public Func<bool> IsSFXOn = () => true;
    public Func<bool> IsBGMOn = () => true;

    public readonly List<AudioClip> currentFramePlayedSound = new();
    int _playedFrame = -1;
    Coroutine? _loop;

    protected override void Awake()
    {
        base.Awake();
    }

    protected override void Start()
    {
        SetBGMOn(IsBGMOn());
        var pool = ObjectGenerator.Instance;
        if (IsAlive(pool))
        {
            pool.GenerateObject(SFXListPrefab, transform);
            pool.GenerateObject(BGMListPrefab, transform);
        }
    }

    // The list holds this frame's plays only; it is emptied once a new frame has begun.
    void ForgetEarlierFrames()
    {
        var frame = Time.frameCount;
        if (frame == _playedFrame) return;
        currentFramePlayedSound.Clear();
        _playedFrame = frame;
    }

    protected override void LateUpdate() => ForgetEarlierFrames();

    public void SetBGMOn(bool isOn)
    {
        AS_BGM.mute = !isOn;
        Audio.SetMusicVolume(MusicVolume);
    }

    float MusicVolume => AS_BGM.mute ? 0f : AS_BGM.volume;

    public void PlayBGM(AudioClip? clip)
    {
        if (clip is null) return;
        // the player's saved choice arrives after the manager started: each new music reads it
        AS_BGM.mute = !IsBGMOn();
        if (AS_BGM.clip == clip && Audio.isMusicPlaying)
        {
            Audio.SetMusicVolume(MusicVolume);
            return;
        }
        AS_BGM.clip = clip;
        Audio.PlayMusic(clip, AS_BGM.loop, MusicVolume);
    }

    public void PlayBGM(E_BGM key)
    {
        var list = BGMList.Instance;
        if (IsAlive(list)) PlayBGM(list.GetMusic(key));
    }

    public void RemoveBGM()
    {
        Audio.StopMusic();
        AS_BGM.clip = null;
    }

    public void PauseBGM() => Audio.PauseMusic();

    public void ResumeBGM() => Audio.ResumeMusic();

    public void PlaySFX(AudioClip? clip)
    {
        if (clip is null || !IsSFXOn()) return;
        ForgetEarlierFrames();
        if (currentFramePlayedSound.Contains(clip)) return;
        currentFramePlayedSound.Add(clip);
        Audio.PlayOneShot(clip, AS_SFX.volume);
    }

    public void PlaySFX(E_SFX key)
    {
        var list = SFXList.Instance;
        if (IsAlive(list)) PlaySFX(list.GetSFX(key));
    }

    public void PlaySFXLoop(E_SFX key)
    {
        var list = SFXList.Instance;
        var clip = IsAlive(list) ? list.GetSFX(key) : null;
        if (clip is null || !IsSFXOn()) return;
        StopCoroutine(_loop);
        AS_SFX.clip = clip;
        AS_SFX.loop = true;
        _loop = StartCoroutine(Loop(clip));
    }

    // The device plays effects once; a loop is the clip started again each time it ends.
    IEnumerator Loop(AudioClip clip)
    {
        var length = Math.Max(0.05f, clip.length);
        while (AS_SFX.loop && AS_SFX.clip == clip)
        {
            Audio.PlayOneShot(clip, AS_SFX.volume);
            yield return new WaitForSeconds(length);
        }
    }

    public void PlaySFXLoopEnd()
    {
        AS_SFX.clip = null;
        AS_SFX.loop = false;
        StopCoroutine(_loop);
        _loop = null;
    }
}
