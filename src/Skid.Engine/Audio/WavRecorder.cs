namespace Skid.Engine;

/// <summary>
/// Writes the mix of a run to a 16-bit stereo WAVE file in place of a sound device: after each frame the
/// host hands it the frame's real time and it mixes that much sound (carrying the fraction of a sample to
/// the next frame), in blocks the size of a device buffer, so sources advance exactly as they do with a
/// device. The file is complete and playable once disposed. Allocates nothing per frame.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    public const int SampleRate = 44100, BlockFrames = 1024;
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly byte[] _pcm = new byte[BlockFrames * 4];
    private double _owed;
    private long _frames;
    private bool _closed;

    /// <summary>Creates (or replaces) the file; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public WavRecorder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public string Path { get; }

    /// <summary>The recorder for <paramref name="path"/>, or null after logging why the file cannot be written.</summary>
    public static WavRecorder? TryCreate(string path)
    {
        try { return new WavRecorder(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The sound cannot be written to '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Sound frames written so far.</summary>
    public long Frames => _frames;

    /// <summary>Mixes <paramref name="realSeconds"/> of sound from <paramref name="system"/> into the file.</summary>
    public void Capture(AudioSystem system, float realSeconds)
    {
        if (_closed) throw new ObjectDisposedException(nameof(WavRecorder));
        _owed += Math.Max(0, realSeconds) * SampleRate;
        var frames = (long)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            var block = (int)Math.Min(frames, BlockFrames);
            var mix = _mix.AsSpan(0, block * 2);
            system.Render(mix, SampleRate);
            for (var i = 0; i < mix.Length; i++)
            {
                var v = (short)Math.Clamp((int)MathF.Round(mix[i] * 32767f), -32768, 32767);
                _pcm[2 * i] = (byte)v;
                _pcm[2 * i + 1] = (byte)(v >> 8);
            }
            _file.Write(_pcm, 0, block * 4);
            _frames += block;
            frames -= block;
        }
    }

    /// <summary>Writes the final sizes into the header and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _file.Position = 0;
        WriteHeader();
        _file.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        var data = (int)Math.Min(int.MaxValue - HeaderBytes, _frames * 4);
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], HeaderBytes - 8 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1);          // PCM
        BitConverter.TryWriteBytes(h[22..], (short)2);          // stereo
        BitConverter.TryWriteBytes(h[24..], SampleRate);
        BitConverter.TryWriteBytes(h[28..], SampleRate * 4);    // bytes a second
        BitConverter.TryWriteBytes(h[32..], (short)4);          // bytes a frame
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], data);
        _file.Write(h);
    }
}
