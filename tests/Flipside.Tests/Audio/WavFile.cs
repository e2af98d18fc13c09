/*
 * Writes samples behind a fixed 44-byte header and reads them back from the same fixed offsets, so
 * the listening copies can be checked against the samples they came from.
 */
using System.Buffers.Binary;

namespace Flipside.Tests.Audio;

/// <summary>16-bit PCM WAV files, mono or stereo, the plainest kind every player opens.</summary>
internal static class WavFile
{
    /// <param name="samples">Interleaved when <paramref name="channels"/> is 2.</param>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var bytes = new byte[44 + samples.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The size field leaves out its own 4 bytes and the 4 before it: 44 - 8 = 36, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + samples.Length * 2);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        // Bytes a second: two per sample for each channel.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], samples.Length * 2);
        // Clamping keeps the cast to short from overflowing: 1.2 becomes 39320 and is stored as
        // 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Reads back what <see cref="Write"/> wrote.</summary>
    public static (int SampleRate, float[] Samples) Read(string path)
    {
        var b = File.ReadAllBytes(path).AsSpan();
        // Accepts mono only, although Write also makes stereo files.
        if (!b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8) || BinaryPrimitives.ReadInt16LittleEndian(b[20..]) != 1
            || BinaryPrimitives.ReadInt16LittleEndian(b[22..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b[34..]) != 16)
            throw new InvalidDataException($"{path} is not a mono 16-bit PCM WAV file.");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(b[40..]) / 2;
        var samples = new float[count];
        // Dividing by the factor Write multiplied by leaves only the rounding error, and the
        // clamping where a sample was out of range.
        for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]) / 32767f;
        return (rate, samples);
    }
}
