/*
 * Renders each effect or music key to a PcmBuffer. A Render overload creates a Mix of a given
 * length, layers tones and noise into its float buffer by addition, and ends with ToPcm, which
 * scales the sum and rounds it to 16 bits. Because of that scaling, gains only set the balance
 * between layers of one clip, not its final loudness. Randomness comes from a generator seeded by
 * the effect's number, so the order of draws is part of the sound. SoundLibrary compares the
 * encoded result with the file on disk, so changed samples cause a rewrite.
 */
namespace Atelier.Game;

/// <summary>
/// Makes every effect and music clip from code: short tones, sweeps, chimes and noise for effects,
/// gentle looping arpeggios for the two music tracks. The same key always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    enum Wave { Sine, Triangle, Square, Saw }

    sealed class Mix
    {
        /// <summary>
        /// Layers add up freely and may pass 1 in either direction until ToPcm scales them.
        /// </summary>
        public readonly float[] Buffer;
        /// <summary>
        /// At least one sample, because the peak search in ToPcm throws on an empty array.
        /// </summary>
        public Mix(float seconds) => Buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];

        /// <summary>A tone gliding from one pitch to another with a short attack and an exponential fade.</summary>
        public void Tone(float start, float from, float to, float duration, Wave wave = Wave.Sine, float gain = 0.5f,
            float attack = 0.005f, float vibrato = 0f)
        {
            // The start must not be negative, as the loop checks only the far end of the buffer; a
            // tone running past that end is cut off.
            var first = (int)(start * SampleRate);
            var count = (int)(duration * SampleRate);
            // Counted in cycles and summed sample by sample, so the wave stays continuous while
            // the pitch moves; multiplying the current pitch by the time would bend it wrongly.
            var phase = 0.0;
            for (var i = 0; i < count && first + i < Buffer.Length; i++)
            {
                var t = i / (float)SampleRate;
                var k = count <= 1 ? 0f : i / (float)(count - 1);
                // The glide is even in musical steps, not in hertz: 500 to 1100 passes about 742
                // halfway, not 800. Both pitches must be above zero. Vibrato is a fraction of the
                // pitch swinging six times a second, so 0.02 means 2% either way.
                var freq = from * MathF.Pow(to / from, k) * (1f + vibrato * MathF.Sin(2f * MathF.PI * 6f * t));
                phase += freq / SampleRate;
                // The attack is in seconds and must be above zero, or the first sample becomes
                // 0/0. The fade ends near 0.018 of full level.
                var envelope = MathF.Min(1f, t / attack) * MathF.Exp(-4f * k);
                Buffer[first + i] += gain * envelope * Shape(wave, phase);
            }
        }

        /// <summary>Filtered noise with a fade; <paramref name="smooth"/> near 1 makes it darker.</summary>
        public void Noise(float start, float duration, float gain, float smooth, Random random)
        {
            var first = (int)(start * SampleRate);
            var count = (int)(duration * SampleRate);
            var last = 0f;
            for (var i = 0; i < count && first + i < Buffer.Length; i++)
            {
                var k = i / (float)count;
                // Each value keeps the smooth share of the one before, which damps fast changes:
                // at 0.97 only 3% of the new random value enters.
                last = smooth * last + (1f - smooth) * (float)(random.NextDouble() * 2 - 1);
                // The 40-sample ramp, about 1.8 ms, keeps the burst from starting with a jump.
                Buffer[first + i] += gain * last * MathF.Exp(-5f * k) * MathF.Min(1f, i / 40f);
            }
        }

        /// <summary>
        /// Starts each pitch step seconds after the one before; notes overlap when length exceeds
        /// step, as in the coin sound with 0.25 against 0.07.
        /// </summary>
        public void Notes(float start, float step, float length, Wave wave, float gain, params float[] freqs)
        {
            for (var i = 0; i < freqs.Length; i++) Tone(start + i * step, freqs[i], freqs[i], length, wave, gain);
        }

        public PcmBuffer ToPcm(string name, bool loop = false)
        {
            // Fades the buffer in place, before the peak is measured, so the scale fits what is
            // really written.
            if (loop) FadeEdges(0.01f);
            var peak = Buffer.Max(MathF.Abs);
            // The loudest sample lands at 0.8 of full range, about 26214; a silent buffer gets
            // scale 0 instead of a division by zero.
            var scale = peak > 0f ? 0.8f / peak : 0f;
            var samples = new short[Buffer.Length];
            for (var i = 0; i < samples.Length; i++)
                samples[i] = (short)Math.Clamp(MathF.Round(Buffer[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
            return new PcmBuffer(name, samples, SampleRate);
        }

        // A loop's ends meet at silence, so repeating it does not click.
        void FadeEdges(float seconds)
        {
            // 0.01 s is 220 samples; the cap at half the buffer keeps the two fades from
            // overlapping in a very short clip.
            var n = Math.Min(Buffer.Length / 2, (int)(seconds * SampleRate));
            for (var i = 0; i < n; i++)
            {
                var g = i / (float)n;
                Buffer[i] *= g;
                Buffer[^(i + 1)] *= g;
            }
        }
    }

    static float Shape(Wave wave, double phase)
    {
        // Only the fraction of the cycle matters: phase 3.25 gives 0.25, where the sine is at 1
        // and the triangle crosses 0.
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Wave.Square => p < 0.5f ? 0.6f : -0.6f,
            Wave.Saw => (2f * p - 1f) * 0.7f,
            _ => MathF.Sin(2f * MathF.PI * p),
        };
    }

    // Equal-tempered pitch of a MIDI note number.
    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static PcmBuffer Render(E_SFX key)
    {
        var name = key.ToString();
        // Renumbering the enum changes the noise and the generic pitches, while renaming a key
        // changes its file name and may move it to another branch of Generic.
        var random = new Random((int)key * 7919 + 17);
        Mix m;
        switch (key)
        {
            case E_SFX.Hx_common_click:
            case E_SFX.sfx_button:
                m = new Mix(0.08f);
                m.Tone(0f, 1800f, 1200f, 0.06f, Wave.Triangle, 0.6f, 0.001f);
                break;
            case E_SFX.Hx_common_popup_open:
                m = new Mix(0.25f);
                m.Tone(0f, 500f, 1100f, 0.18f, Wave.Sine, 0.6f);
                m.Tone(0.05f, 750f, 1650f, 0.16f, Wave.Sine, 0.25f);
                break;
            case E_SFX.Hx_common_popup_close:
                m = new Mix(0.22f);
                m.Tone(0f, 1000f, 450f, 0.16f, Wave.Sine, 0.6f);
                break;
            case E_SFX.Hx_common_coin:
                m = new Mix(0.35f);
                m.Notes(0f, 0.07f, 0.25f, Wave.Square, 0.3f, Note(88), Note(95));
                break;
            case E_SFX.Hx_common_buy:
                m = new Mix(0.5f);
                m.Notes(0f, 0.08f, 0.3f, Wave.Triangle, 0.4f, Note(72), Note(76), Note(79), Note(84));
                break;
            case E_SFX.Hx_popup_start:
            case E_SFX.ov_sfx_opening:
                m = new Mix(0.9f);
                m.Notes(0f, 0.12f, 0.5f, Wave.Triangle, 0.35f, Note(67), Note(72), Note(76), Note(79));
                // Starts at 0.36, together with the fourth note of the run (3 * 0.12).
                m.Tone(0.36f, Note(84), Note(84), 0.5f, Wave.Sine, 0.3f, vibrato: 0.004f);
                break;
            case E_SFX.ov_sfx_scene_intro:
                m = new Mix(0.8f);
                m.Noise(0f, 0.7f, 0.25f, 0.97f, random);
                m.Tone(0f, 200f, 900f, 0.7f, Wave.Sine, 0.35f, 0.2f);
                break;
            case E_SFX.Hx_in_alert_10move:
                m = new Mix(0.6f);
                m.Tone(0f, 880f, 880f, 0.15f, Wave.Square, 0.35f);
                m.Tone(0.25f, 880f, 880f, 0.15f, Wave.Square, 0.35f);
                break;
            case E_SFX.Hx_in_result_score:
                m = new Mix(1.2f);
                m.Notes(0f, 0.1f, 0.6f, Wave.Sine, 0.35f, Note(72), Note(76), Note(79), Note(84), Note(88));
                break;
            case E_SFX.Hx_in_star:
            case E_SFX.Hx_popup_star_1:
            case E_SFX.Hx_popup_star_2:
            case E_SFX.Hx_popup_star_3:
                // Semitones added to both tones, which stay a fifth apart: the first star uses
                // notes 84 and 91, the third 88 and 95.
                var lift = key switch { E_SFX.Hx_popup_star_2 => 2, E_SFX.Hx_popup_star_3 => 4, _ => 0 };
                m = new Mix(0.7f);
                m.Tone(0f, Note(84 + lift), Note(84 + lift), 0.6f, Wave.Sine, 0.4f, vibrato: 0.003f);
                m.Tone(0.04f, Note(91 + lift), Note(91 + lift), 0.5f, Wave.Sine, 0.2f);
                break;
            case E_SFX.Hx_popup_failed_1:
            case E_SFX.Hx_popup_failed_2:
                m = new Mix(0.8f);
                m.Notes(0f, 0.18f, 0.4f, Wave.Triangle, 0.4f, Note(67), Note(63), Note(60));
                break;
            default:
                m = Generic(name, random);
                break;
        }
        return m.ToPcm(name, loop: name.EndsWith("_loop", StringComparison.Ordinal));
    }

    // The rest follow the character their names suggest.
    static Mix Generic(string name, Random random)
    {
        // From 300 to 1199 Hz. It is drawn before the branches, so those that ignore the pitch
        // still use up one random value.
        var pitch = 300f + random.Next(0, 900);
        Mix m;
        // The first match wins, so the order of these tests matters: a name with "boom" that also
        // ends in "_loop" gets the boom, though Render still fades its edges.
        if (name.Contains("boom", StringComparison.Ordinal))
        {
            m = new Mix(0.9f);
            m.Noise(0f, 0.85f, 0.7f, 0.9f, random);
            m.Tone(0f, 180f, 40f, 0.6f, Wave.Sine, 0.6f);
        }
        else if (name.EndsWith("_loop", StringComparison.Ordinal))
        {
            m = new Mix(1.0f);
            m.Tone(0f, pitch, pitch, 1.0f, Wave.Triangle, 0.3f, 0.01f, vibrato: 0.02f);
            m.Tone(0f, pitch * 1.5f, pitch * 1.5f, 1.0f, Wave.Sine, 0.15f, 0.01f);
        }
        else if (name.Contains("shot", StringComparison.Ordinal))
        {
            m = new Mix(0.3f);
            m.Tone(0f, pitch * 2f, pitch * 0.5f, 0.25f, Wave.Saw, 0.4f, 0.002f);
            m.Noise(0f, 0.1f, 0.2f, 0.5f, random);
        }
        else if (name.Contains("fireworks", StringComparison.Ordinal))
        {
            m = new Mix(1.0f);
            // The start offset is drawn before the burst's own noise, from the same generator. The
            // last burst ends by 0.85 s, inside the buffer.
            for (var i = 0; i < 6; i++) m.Noise(i * 0.12f + (float)random.NextDouble() * 0.05f, 0.2f, 0.4f, 0.3f, random);
        }
        else if (name.Contains("spin", StringComparison.Ordinal))
        {
            m = new Mix(0.6f);
            for (var i = 0; i < 8; i++) m.Tone(i * 0.07f, pitch * 2f, pitch * 1.8f, 0.03f, Wave.Square, 0.25f, 0.001f);
        }
        else if (name.Contains("pang", StringComparison.Ordinal) || name.Contains("stick", StringComparison.Ordinal))
        {
            m = new Mix(0.2f);
            m.Tone(0f, pitch * 1.5f, pitch * 3f, 0.12f, Wave.Sine, 0.5f, 0.001f);
        }
        else
        {
            m = new Mix(0.3f);
            m.Tone(0f, pitch, pitch * 1.25f, 0.22f, Wave.Triangle, 0.5f);
        }
        return m;
    }

    /// <summary>The two music tracks: short chord-arpeggio loops, lobby brighter, in-game calmer.</summary>
    public static PcmBuffer Render(E_BGM key)
    {
        // Any other key gets the calmer track.
        var lobby = key == E_BGM.Hx_lobby_bgm;
        var beat = lobby ? 0.25f : 0.35f;
        // I, vi, IV, V in C major for the lobby; a softer I, iii, IV, ii for the design screen.
        int[][] chords = lobby
            ? [[60, 64, 67, 72], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67]]
            : [[60, 64, 67, 71], [64, 67, 71, 74], [65, 69, 72, 76], [62, 65, 69, 72]];
        // The four chords play twice, giving 8 bars of 4 beats: 8 s for the lobby, 11.2 s
        // otherwise.
        var bars = chords.Length * 2;
        var seconds = bars * 4 * beat;
        var m = new Mix(seconds);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var barStart = bar * 4 * beat;
            // A bass note an octave (12 semitones) under the chord's first note, held for the
            // whole bar.
            m.Tone(barStart, Note(chord[0] - 12), Note(chord[0] - 12), 4 * beat, Wave.Sine, 0.25f, 0.02f);
            // Each note lasts 1.6 beats and rings into the next; the last one of the track is cut
            // at the buffer's end, where the loop fade brings it to silence.
            for (var i = 0; i < 4; i++)
                m.Tone(barStart + i * beat, Note(chord[i]), Note(chord[i]), beat * 1.6f, lobby ? Wave.Triangle : Wave.Sine, 0.2f, 0.01f);
        }
        return m.ToPcm(key.ToString(), loop: true);
    }
}
