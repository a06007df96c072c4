/*
 * Builds a complete WAVE file in one array: a fixed 44-byte header written field by field at
 * absolute offsets, then the samples, with every multi-byte number little-endian as RIFF requires.
 */
using System.Buffers.Binary;

namespace Atelier.Game;

/// <summary>Writes PCM samples as a RIFF WAVE file (mono, 16-bit), the form every audio backend reads.</summary>
public static class WavEncoder
{
    public static byte[] Encode(PcmBuffer pcm)
    {
        var dataBytes = pcm.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the eight bytes up to and including itself, so it is 44 + data
        // - 8. Three samples make 6 data bytes, a 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);          // format chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], pcm.SampleRate);
        // Byte rate: one channel of two bytes per sample, so 22050 Hz gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], pcm.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);          // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < pcm.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm.Samples[i]);
        return bytes;
    }
}
