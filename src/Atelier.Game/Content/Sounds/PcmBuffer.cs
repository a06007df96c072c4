/*
 * Carries a rendered clip from SoundSynth to SoundLibrary, which encodes it and takes the clip's
 * name and length from it.
 */
namespace Atelier.Game;

/// <summary>Mono 16-bit PCM samples at a fixed rate.</summary>
public sealed class PcmBuffer
{
    public PcmBuffer(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds: 11025 samples at 22050 give 0.5.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;
}
