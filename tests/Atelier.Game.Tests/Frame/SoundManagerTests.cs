/*
 * Tests sound effects, music and the clip registries against the host's audio device, which
 * records the calls made to it. Build sets up the managers with two list templates and clears the
 * recorded calls, so a test counts only what it caused itself. The last test leaves the scene out
 * and checks the synthesised clip files in a temporary folder.
 */
using Atelier.Engine.Devices;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Game.Tests;

public class SoundManagerTests : IDisposable
{
    readonly EngineHost _host = new();
    SoundManager _sound = null!;
    /// <summary>
    /// Read through the IsSFXOn delegate, so a test can flip the setting after Build.
    /// </summary>
    bool _sfxOn = true;

    /// <summary>
    /// Clips are matched to enum members by name, so the names must be spelled like the members;
    /// the 0.2 s length sets the pace of the loop test.
    /// </summary>
    static readonly AudioClip Open = new("Hx_common_popup_open", null, 0.2f);
    static readonly AudioClip Lobby = new("Hx_lobby_bgm", null, 8f);
    static readonly AudioClip InGame = new("Hx_ingame_bgm", null, 8f);

    public void Dispose() => _host.Engine.Quit();

    void Build(bool musicOn = true)
    {
        var sfxTemplate = new GameObject("SFXList");
        // Four entries for two usable effects: one name matches no member, and one repeats the
        // popup name with another path.
        sfxTemplate.AddComponent<SFXList>().listSFXClip =
            [Open, new AudioClip("not_a_member"), new AudioClip("Hx_common_popup_open", "second.wav"), new AudioClip("Hx_common_click")];
        var bgmTemplate = new GameObject("BGMList");
        bgmTemplate.AddComponent<BGMList>().listMusicClip = [Lobby, InGame];
        _host.Scenes.Register("FirstScene", s =>
        {
            var root = s.CreateObject("Managers");
            root.AddComponent<ObjectGenerator>();
            _sound = root.AddComponent<SoundManager>();
            _sound.SFXListPrefab = sfxTemplate;
            _sound.BGMListPrefab = bgmTemplate;
            _sound.IsSFXOn = () => _sfxOn;
            _sound.IsBGMOn = () => musicOn;
        });
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();
        // Removes whatever start-up has recorded, as some tests expect exactly one call in the
        // whole list.
        _host.Audio.ClearCalls();
    }

    int Plays(string clip) => _host.Audio.Calls.Count(c => c.op == "PlayOneShot" && c.clip == clip);

    [Fact]
    public void An_effect_plays_once_per_frame_whichever_form_asks()
    {
        Build();
        _sound.PlaySFX(E_SFX.Hx_common_popup_open);
        // The same effect asked for by clip instead of by member; both forms must count as one
        // within a frame.
        _sound.PlaySFX(Open);
        _sound.PlaySFX(E_SFX.Hx_common_click);
        Assert.Equal(1, Plays("Hx_common_popup_open"));
        Assert.Equal(1, Plays("Hx_common_click"));

        // A new frame lets the same effect play again.
        _host.Step();
        _sound.PlaySFX(E_SFX.Hx_common_popup_open);
        Assert.Equal(2, Plays("Hx_common_popup_open"));
    }

    [Fact]
    public void With_effects_off_nothing_is_recorded_so_turning_them_on_plays_at_once()
    {
        Build();
        _sfxOn = false;
        _sound.PlaySFX(E_SFX.Hx_common_popup_open);
        Assert.Equal(0, Plays("Hx_common_popup_open"));
        _sfxOn = true;
        // Still the same frame as the muted request; had that one been recorded, this call would
        // be dropped as a repeat.
        _sound.PlaySFX(E_SFX.Hx_common_popup_open);
        Assert.Equal(1, Plays("Hx_common_popup_open"));
        _sound.PlaySFX(E_SFX.Hx_in_star); // no clip registered: nothing
        Assert.Single(_host.Audio.Calls);
    }

    [Fact]
    public void The_registries_keep_the_first_clip_of_each_member_only()
    {
        Build();
        Assert.Same(Open, SFXList.Instance!.GetSFX(E_SFX.Hx_common_popup_open));
        Assert.Equal(2, SFXList.Instance.dicSFXList.Count);
        Assert.Same(Lobby, BGMList.Instance!.GetMusic(E_BGM.Hx_lobby_bgm));
        // The lists are created from their templates and hang under the sound manager.
        Assert.Same(_sound.transform, SFXList.Instance.transform.parent);
    }

    [Fact]
    public void Music_is_not_restarted_and_muting_keeps_it_running()
    {
        Build(musicOn: false);
        _sound.PlayBGM(E_BGM.Hx_lobby_bgm);
        // Asking for the music that is already running must not start it from the beginning.
        _sound.PlayBGM(E_BGM.Hx_lobby_bgm);
        Assert.Single(_host.Audio.Calls, c => c.op == "PlayMusic");
        Assert.Equal(0f, _host.Audio.MusicVolume); // started muted by the setting

        // Only the volume changes: the count of PlayMusic calls stays at one, so the music was
        // running silently all along.
        _sound.SetBGMOn(true);
        Assert.True(_host.Audio.isMusicPlaying);
        Assert.Equal(1f, _host.Audio.MusicVolume);
        Assert.Equal(1, _host.Audio.Calls.Count(c => c.op == "PlayMusic"));

        _sound.PlayBGM(E_BGM.Hx_ingame_bgm);
        Assert.Equal("Hx_ingame_bgm", _host.Audio.CurrentMusic!.name);
        _sound.RemoveBGM();
        Assert.False(_host.Audio.isMusicPlaying);
    }

    [Fact]
    public void A_loop_repeats_until_it_is_ended()
    {
        Build();
        _sound.PlaySFXLoop(E_SFX.Hx_common_popup_open);
        _host.RunSeconds(0.5f);
        // A 0.2 s clip repeated over 0.5 s starts at about 0, 0.2 and 0.4 s, three plays, with one
        // either way allowed for frame timing.
        Assert.InRange(Plays("Hx_common_popup_open"), 2, 4);
        _sound.PlaySFXLoopEnd();
        // Counted after the end call, so a play that still came later would make the numbers
        // differ.
        var played = Plays("Hx_common_popup_open");
        _host.RunSeconds(0.5f);
        Assert.Equal(played, Plays("Hx_common_popup_open"));
    }

    [Fact]
    public void The_synthesised_clips_fill_both_registries()
    {
        using var folder = new TempFolder();
        var effects = SoundLibrary.EffectClips(folder.Path);
        var music = SoundLibrary.MusicClips(folder.Path);
        Assert.Equal(Enum.GetValues<E_SFX>().Length, effects.Length);
        Assert.All(effects.Concat(music), c => Assert.True(File.Exists(c.path)));
        var map = new Dictionary<E_SFX, AudioClip>();
        ClipRegistry.Fill(map, effects);
        // As many entries as enum members means that every member got a clip of its own, with no
        // name unmatched or doubled.
        Assert.Equal(Enum.GetValues<E_SFX>().Length, map.Count);
        var written = File.GetLastWriteTimeUtc(effects[0].path!);
        SoundLibrary.EffectClips(folder.Path); // unchanged clips are not written again
        Assert.Equal(written, File.GetLastWriteTimeUtc(effects[0].path!));
    }
}
