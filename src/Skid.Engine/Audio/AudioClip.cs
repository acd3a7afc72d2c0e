/*
 * Holds decoded sound in memory and converts it from and to WAVE bytes. LoadWav reads a file and
 * hands its bytes to Wav.Decode, which walks the chunks, remembers the format fields and builds
 * the clip once it meets the sample data. Encode16 goes the other way and always writes 16-bit
 * PCM. Bad sound data is reported as InvalidDataException naming the sound, while the clip's own
 * constructor throws argument exceptions.
 */
namespace Skid.Engine;

/// <summary>Sound samples: mono or stereo floats in -1..1, interleaved, at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        Name = name;
        // The array is kept, not copied, so later writes to it by the caller change the clip.
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// A frame is one sample per channel; integer division drops an unpaired last stereo sample, so
    /// 7 stereo samples give 3 frames.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;

    /// <summary>Mono value of a frame (stereo clips are averaged), 0 outside the clip.</summary>
    public float Sample(int frame)
    {
        // The unsigned cast turns a negative frame into a huge number, so one comparison rejects
        // both ends.
        if ((uint)frame >= (uint)Frames) return 0;
        return Channels == 1 ? Samples[frame] : (Samples[2 * frame] + Samples[2 * frame + 1]) * 0.5f;
    }

    public static AudioClip LoadWav(string path)
    {
        byte[] data;
        // File access failures are rethrown as the exception type Decode uses, so a caller can
        // handle unreadable and malformed files alike.
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read sound file '{path}': {e.Message}", e);
        }
        return Wav.Decode(Path.GetFileNameWithoutExtension(path), data);
    }
}

/// <summary>RIFF/WAVE decoding of PCM 8, 16, 24 and 32 bit and 32-bit float.</summary>
public static class Wav
{
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}' is not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // Chunks other than the format and data ones are stepped over, and the first data chunk
        // ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BitConverter.ToInt32(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > data.Length) throw new InvalidDataException($"sound '{name}' has a damaged chunk at byte {pos}");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"sound '{name}' has a short format chunk");
                format = BitConverter.ToUInt16(data.Slice(body, 2));
                channels = BitConverter.ToUInt16(data.Slice(body + 2, 2));
                rate = BitConverter.ToInt32(data.Slice(body + 4, 4));
                bits = BitConverter.ToUInt16(data.Slice(body + 14, 2));
                // The extensible format keeps the actual encoding in the first two bytes of its
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(data.Slice(body + 24, 2)); // extensible
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException($"sound '{name}' has data before its format chunk");
                return new AudioClip(name, DecodeSamples(name, data.Slice(body, size), format, bits), rate, Check(name, channels, rate));
            }
            // Chunks are padded to even length without counting the pad: a size of 5 advances 6
            // bytes past the body.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"sound '{name}' has no data chunk");
    }

    /// <summary>
    /// Returns the channel count so it can sit in the constructor's argument list, where it runs
    /// before the constructor's own range checks.
    /// </summary>
    private static int Check(string name, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"sound '{name}' has {channels} channels; only mono and stereo are supported");
        if (rate <= 0) throw new InvalidDataException($"sound '{name}' has an invalid sample rate {rate}");
        return channels;
    }

    private static float[] DecodeSamples(string name, ReadOnlySpan<byte> d, int format, int bits)
    {
        var bytes = bits / 8;
        if (format == 3 && bits == 32)
        {
            // Float samples are taken unscaled, so they can lie outside -1..1.
            var f = new float[d.Length / 4];
            for (var i = 0; i < f.Length; i++) f[i] = BitConverter.ToSingle(d.Slice(4 * i, 4));
            return f;
        }
        if (format != 1 || bytes is < 1 or > 4) throw new InvalidDataException($"sound '{name}' uses an unsupported encoding (format {format}, {bits} bits)");
        var s = new float[d.Length / bytes];
        for (var i = 0; i < s.Length; i++)
        {
            var o = i * bytes;
            // Each width is divided by half its range: 8-bit is unsigned, so 0, 128 and 255 give
            // -1, 0 and about 0.992. The 24-bit case fills the top three bytes, then shifts down
            // to extend the sign, so FF FF FF becomes -1 rather than 16777215.
            s[i] = bytes switch
            {
                1 => (d[o] - 128) / 128f,
                2 => BitConverter.ToInt16(d.Slice(o, 2)) / 32768f,
                3 => ((d[o] << 8 | d[o + 1] << 16 | d[o + 2] << 24) >> 8) / 8388608f,
                _ => BitConverter.ToInt32(d.Slice(o, 4)) / 2147483648f,
            };
        }
        return s;
    }

    /// <summary>Encodes a clip as 16-bit PCM (for shipping synthesised sounds and for tests).</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = clip.Samples.Length * 2;
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping keeps loud samples from wrapping round: 1.5 is stored as 32767. Since Decode
        // divides by 32768, 1.0 comes back as about 0.99997.
        foreach (var v in clip.Samples) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
