/*
 * Checks the synthesised sounds: every effect and music key renders to an audible clip, loops join
 * without a click, rendering is repeatable, and the WAV encoder writes a header that agrees with
 * the samples.
 */
using System.Buffers.Binary;

namespace Atelier.Game.Tests;

public class SoundSynthTests
{
    static IEnumerable<PcmBuffer> Every() =>
        Enum.GetValues<E_SFX>().Select(SoundSynth.Render).Concat(Enum.GetValues<E_BGM>().Select(SoundSynth.Render));

    [Fact]
    public void Every_key_has_an_audible_clip_named_after_it()
    {
        foreach (var pcm in Every())
        {
            Assert.True(Enum.IsDefined(typeof(E_SFX), pcm.Name) || Enum.IsDefined(typeof(E_BGM), pcm.Name));
            Assert.InRange(pcm.Length, 0.05f, 20f);
            // The cast to int matters, because Math.Abs on a short throws for -32768.
            var peak = pcm.Samples.Max(s => Math.Abs((int)s));
            // The loudest sample must lie between 16383 and 32767.
            Assert.InRange(peak, short.MaxValue / 2, short.MaxValue); // normalised, never clipped silent
        }
    }

    [Fact]
    public void Loops_start_and_end_at_silence_and_clips_are_repeatable()
    {
        foreach (var pcm in Every().Where(p => p.Name.EndsWith("_loop") || p.Name.EndsWith("_bgm")))
        {
            Assert.Equal(0, pcm.Samples[0]);
            // A loop's last sample must sit close to its zero start, below 200 of 32767, or the
            // seam would be heard.
            Assert.True(Math.Abs((int)pcm.Samples[^1]) < 200, pcm.Name + " ends with a click");
        }
        Assert.Equal(SoundSynth.Render(E_SFX.Hx_in_skill_bomb_boom).Samples, SoundSynth.Render(E_SFX.Hx_in_skill_bomb_boom).Samples);
        Assert.NotEqual(SoundSynth.Render(E_SFX.Hx_common_popup_open).Samples, SoundSynth.Render(E_SFX.Hx_common_popup_close).Samples);
    }

    [Fact]
    public void Wave_files_carry_the_samples_with_a_valid_header()
    {
        var pcm = SoundSynth.Render(E_SFX.Hx_common_click);
        var wav = WavEncoder.Encode(pcm);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // The RIFF size field leaves out its own first 8 bytes.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(pcm.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples take two bytes and follow a 44-byte header, so sample 10 starts at byte 64.
        Assert.Equal(pcm.Samples[10], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 20)));
    }
}
