using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Streams the engine's audio mix to the sound device. <see cref="Open"/> once after the window opens;
/// <see cref="Update"/> once per frame on the main thread, after the frame (it hands the device every
/// buffer it has finished, each continuing the mix where the last ended); <see cref="Close"/> at exit.
/// Without a device it logs one information line and does nothing more: sources keep their timing in the
/// engine either way.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    private const int SampleRate = 44100, BufferFrames = 1024;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    public bool IsOpen => _open;

    public const string NoDeviceMessage = "[Audio] No sound device: sounds play silently with their timing kept";

    /// <summary>Opens the device and starts streaming; without one, logs <see cref="NoDeviceMessage"/> once.</summary>
    public void Open()
    {
        if (_open) return;
        // Probing a machine without sound through the device library floods standard error with the sound
        // system's own complaints, so a machine plainly without one is not probed.
        if (!SoundDeviceMayExist())
        {
            Log.Info(NoDeviceMessage);
            return;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        SetTraceLogLevel(TraceLogLevel.Error); // its failure warning would repeat our line
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Info(NoDeviceMessage);
            return;
        }
        _stream = LoadAudioStream(SampleRate, 32, 2);
        PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>False only on Linux with no sound card and no sound server to talk to.</summary>
    internal static bool SoundDeviceMayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) &&
            (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public unsafe void Update()
    {
        if (!_open) return;
        while (IsAudioStreamProcessed(_stream))
        {
            AudioSystem.Current.Render(_buffer, SampleRate);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }

    public void Dispose() => Close();
}
