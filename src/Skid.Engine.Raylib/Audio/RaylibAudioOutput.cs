using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Skid.Engine.Raylib;

/// <summary>
/// Streams the engine's audio mix to the sound device. <see cref="Open"/> once after the window opens;
/// <see cref="Update"/> once per frame on the main thread; <see cref="Close"/> at exit. Without a device it
/// logs one information line and does nothing more: sources keep their timing in the engine either way.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    private const int SampleRate = 44100, BufferFrames = 1024;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    public bool IsOpen => _open;

    public void Open()
    {
        if (_open) return;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Info("No audio device: sounds play silently with their timing kept");
            return;
        }
        _stream = LoadAudioStream(SampleRate, 32, 2);
        PlayAudioStream(_stream);
        _open = true;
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
