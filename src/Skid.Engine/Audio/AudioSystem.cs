using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skid.Engine;

/// <summary>
/// The sounds of one runtime: the mixer, the playing sources and the mix that a device pulls. Once per frame
/// (through a hidden object that survives scene loads) it advances sources and mixer transitions by the
/// frame's real time. <see cref="Render"/> mixes into a device buffer; without a device nothing calls it and
/// timing is unchanged.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, AudioSystem> Systems = new();
    private readonly List<AudioSource> _playing = new();
    private readonly EngineRuntime _runtime;
    private AudioDriver? _driver;

    private AudioSystem(EngineRuntime runtime) => _runtime = runtime;

    public static AudioSystem Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var system = Systems.GetValue(runtime, static r => new AudioSystem(r));
            system.EnsureDriver();
            return system;
        }
    }

    public AudioMixer Mixer { get; } = new("Main");
    /// <summary>Voices the device mixes at once; the least important (highest priority value) are dropped.</summary>
    public int MaxVoices { get; set; } = 32;
    public int PlayingCount => _playing.Count;

    internal void Register(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    private void EnsureDriver()
    {
        if (_driver is not null && EngineObject.Exists(_driver)) return;
        var obj = new SceneObject("Audio");
        _runtime.Scenes.DontDestroyOnLoad(obj);
        _driver = obj.AddComponent<AudioDriver>();
        _driver.System = this;
    }

    internal void Advance(float realSeconds)
    {
        Mixer.Advance(realSeconds);
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!EngineObject.Exists(s) || !s.Advance(realSeconds)) _playing.RemoveAt(i);
        }
    }

    /// <summary>
    /// Mixes the playing sources into interleaved stereo <paramref name="output"/> at
    /// <paramref name="sampleRate"/>, starting at each source's current time. Called by the device
    /// backend on the main thread; allocates nothing.
    /// </summary>
    public void Render(Span<float> output, int sampleRate)
    {
        output.Clear();
        var listener = AudioListener.Current;
        var ear = listener?.Transform.Position ?? Vector3.Zero;
        var right = listener?.Transform.Right ?? Vector3.UnitX;
        var master = AudioListener.Volume;
        var frames = output.Length / 2;
        var voices = 0;
        for (var p = 0; p <= 256 && voices < MaxVoices; p++)
        {
            for (var i = 0; i < _playing.Count && voices < MaxVoices; i++)
            {
                var s = _playing[i];
                if (s.Priority != p || !EngineObject.Exists(s) || s.Mute) continue;
                voices++;
                var gain = s.Volume * s.DistanceGain(ear) * Mixer.Gain(s.OutputGroup) * master;
                if (gain <= 0) continue;
                var pan = 0f;
                if (s.SpatialBlend > 0 && listener is not null)
                {
                    var to = s.Transform.Position - ear;
                    if (to.LengthSquared() > 1e-6f) pan = Vector3.Dot(Vector3.Normalize(to), right) * s.SpatialBlend;
                }
                var left = gain * MathF.Min(1, 1 - pan);
                var rightGain = gain * MathF.Min(1, 1 + pan);
                if (s.IsPlayingClip && s.Clip is not null) Mix(output, frames, sampleRate, s.Clip, s.Time, s.Pitch, s.Loop, left, rightGain);
                foreach (var v in s.OneShots) Mix(output, frames, sampleRate, v.Clip, (float)v.Position, s.Pitch, false, left * v.Volume, rightGain * v.Volume);
            }
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1, 1);
    }

    private static void Mix(Span<float> output, int frames, int sampleRate, AudioClip clip, float startSeconds, float pitch, bool loop, float left, float right)
    {
        var step = (double)clip.SampleRate / sampleRate * MathF.Abs(pitch);
        var pos = startSeconds * (double)clip.SampleRate;
        var total = clip.Frames;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (!loop || total == 0) break;
                pos -= total;
            }
            var v = clip.Sample((int)pos);
            output[2 * f] += v * left;
            output[2 * f + 1] += v * right;
            pos += step;
        }
    }

    private sealed class AudioDriver : Component
    {
        public AudioSystem? System;

        protected internal override void Update() => System?.Advance(EngineRuntime.Current.Time.UnscaledDeltaTime);
    }
}

/// <summary>Static view of the current runtime's mixer, for game code.</summary>
public static class Audio
{
    public static AudioMixer Mixer => AudioSystem.Current.Mixer;
}
