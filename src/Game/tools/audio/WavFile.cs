/*
 * Turns mono float samples into the bytes of a PCM WAV file and back, all in memory. Encode checks
 * its arguments, writes a fixed 44-byte header and then appends the dithered, quantized samples.
 * Decode reads the same offsets and undoes the scaling, so header layout and scale factors must
 * change in both together. The dither stays in the decoded samples, so a round trip is close but
 * not exact.
 */
using System.Buffers.Binary;

namespace Burgmark.Game.Tools.Audio;

/// <summary>
/// Mono PCM WAV encoding for the generated clips. Eight bits keep the files small (the game ships a few hundred KB of
/// sound); a triangular dither hides the coarse steps.
/// </summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>The file's bytes: samples in −1..1 (clipped), 8-bit unsigned or 16-bit signed.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int bitsPerSample = 8, int ditherSeed = 1)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "WavFile.Encode: the sample rate must be positive");
        }

        if (bitsPerSample is not (8 or 16))
        {
            throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "WavFile.Encode: only 8 and 16 bits are written");
        }

        var bytesPerSample = bitsPerSample / 8;
        var dataSize = samples.Length * bytesPerSample;
        // RIFF chunks are padded to an even length. Three 8-bit samples give dataSize 3 and a
        // 48-byte array; the last byte stays zero, the RIFF size counts it (40) and the data size
        // does not (3).
        var bytes = new byte[HeaderSize + dataSize + (dataSize & 1)];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // The format chunk: 16 bytes of body, format tag 1 for PCM, then one channel.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        // A fixed seed keeps the output identical for identical input.
        var random = new Random(ditherSeed);
        var step = bitsPerSample == 8 ? 1f / 128f : 1f / 32768f;
        for (var i = 0; i < samples.Length; i++)
        {
            // The difference of two uniform draws is triangular around zero, within one
            // quantization step either way.
            var dither = (float)(random.NextDouble() - random.NextDouble()) * step;
            // NaN and infinities become silence before the dither; clamping comes after it, so
            // dither cannot push a full-scale sample out of range.
            var s = Math.Clamp((float.IsFinite(samples[i]) ? samples[i] : 0f) + dither, -1f, 1f);
            if (bitsPerSample == 8)
            {
                // 8-bit WAV is unsigned with silence at 128: -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                bytes[HeaderSize + i] = (byte)Math.Clamp((int)MathF.Round((s * 127f) + 128f), 0, 255);
            }
            else
            {
                BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (2 * i))..], (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
            }
        }

        return bytes;
    }

    /// <summary>Reads back a file this class wrote: the samples in −1..1 and the rate. For checks and tests.</summary>
    public static (float[] Samples, int SampleRate) Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("WavFile.Decode: not a RIFF WAVE file");
        }

        // Fields are read at fixed offsets without walking the chunks, so the data must start
        // right after a 44-byte header.
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[34..]);
        var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        if (bits is not (8 or 16) || size < 0 || HeaderSize + size > bytes.Length)
        {
            throw new InvalidDataException("WavFile.Decode: an unexpected format or data size");
        }

        // The stored size leaves out the pad byte, so padding never becomes a sample.
        var n = size / (bits / 8);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = bits == 8
                ? (bytes[HeaderSize + i] - 128) / 127f
                : BinaryPrimitives.ReadInt16LittleEndian(bytes[(HeaderSize + (2 * i))..]) / 32767f;
        }

        return (samples, rate);
    }
}
