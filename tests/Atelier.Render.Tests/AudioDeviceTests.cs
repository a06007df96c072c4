/*
 * Drives RaylibAudioDevice built with tryDevice: false, so the checks don't depend on sound
 * hardware. One theory replays a string of one-letter calls against the device and compares
 * isMusicPlaying at the end; the other asks ResolveClipPath which paths it accepts, where null
 * means refused.
 */
using Atelier.Engine.Devices;
using Atelier.Engine.Raylib.Audio;

namespace Atelier.Render.Tests;

/// <summary>Without a sound device the game must see the same music state as with one.</summary>
public sealed class AudioDeviceTests
{
    /// <summary>
    /// The 3 is the length in seconds that the cases rely on: unlooped, the song still plays after
    /// u2 and has ended after u2u2, at 4 seconds.
    /// </summary>
    static readonly AudioClip Song = new("song", "sounds/song.ogg", 3f);

    /// <summary>
    /// In "pu2zu5r" 2 seconds play and the 5 paused ones must not count, so 1 second is left on
    /// resume.
    /// </summary>
    public static TheoryData<string, string, bool> Sequences => new()
    {
        // calls: p = play (no loop), l = play looping, s = stop, z = pause, r = resume, uN = N seconds pass
        { "nothing played", "", false },
        { "playing", "p", true },
        { "paused", "pz", false },
        { "resumed", "pzr", true },
        { "stopped", "ps", false },
        { "ended after its length", "pu2u2", false },
        { "still playing before its end", "pu2", true },
        { "paused time does not count", "pu2zu5r", true },
        { "a loop never ends", "lu2u2u2", true },
        { "resume without music", "r", false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Silent_device_tracks_music_like_a_playing_one(string name, string calls, bool playing)
    {
        using var audio = new RaylibAudioDevice(Path.GetTempPath(), tryDevice: false);
        for (int i = 0; i < calls.Length; i++)
        {
            switch (calls[i])
            {
                case 'p': audio.PlayMusic(Song, loop: false, 1f); break;
                case 'l': audio.PlayMusic(Song, loop: true, 1f); break;
                case 's': audio.StopMusic(); break;
                case 'z': audio.PauseMusic(); break;
                case 'r': audio.ResumeMusic(); break;
                // Takes the digit after the u as well, so a step is one digit, 0 to 9 seconds.
                case 'u': audio.Update(calls[++i] - '0'); break;
            }
        }
        Assert.True(audio.isMusicPlaying == playing, name);
        // Nothing is asserted after this: effects only have to run without throwing.
        audio.PlayOneShot(Song, 1f);
        audio.StopAllEffects();
    }

    [Theory]
    [InlineData("sounds/click.wav", true)]
    [InlineData("../secrets.txt", false)]
    [InlineData("sounds/../../outside.ogg", false)]
    [InlineData("/etc/passwd", false)]
    // the sounds the game writes in its data folder, by full path only
    [InlineData("{sounds}/Hx_common_click.wav", true)]
    [InlineData("{sounds}/../prefs.json", false)]
    [InlineData("{sounds}-other/a.wav", false)]
    public void Clip_paths_stay_inside_the_content_and_sound_folders(string path, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "atelier-content");
        var sounds = Path.Combine(Path.GetTempPath(), "atelier-data", "Sounds");
        using var audio = new RaylibAudioDevice(root, tryDevice: false, sounds);
        // "{sounds}-other" becomes a sibling folder sharing the prefix, which a bare StartsWith on
        // the folder name would accept.
        Assert.Equal(allowed, audio.ResolveClipPath(path.Replace("{sounds}", sounds)) is not null);
    }
}
