using System.Numerics;

namespace Skid.Engine;

/// <summary>
/// The sounds of one runtime: the mixer, the playing sources and the mix that a device pulls. In the audio
/// phase of every frame it advances sources and mixer transitions by the frame's real time.
/// <see cref="Render"/> mixes into a device buffer; without a device nothing calls it and timing is unchanged.
/// </summary>
public sealed class AudioSystem : IFrameSubsystem
{
    private readonly List<AudioSource> _playing = new();
    // Generators write here before their samples are added to the mix; grows only for a longer buffer.
    private float[] _generated = new float[2048];

    /// <summary>The current runtime's sounds.</summary>
    public static AudioSystem Current => EngineRuntime.Current.Get<AudioSystem>();

    public FramePhase Phase => FramePhase.Audio;

    public void Step(TimeState time) => Advance(time.UnscaledDeltaTime);

    /// <summary>Enabled listeners in the order they were enabled; the last one hears.</summary>
    internal List<AudioListener> Listeners { get; } = new();
    internal float ListenerVolume { get; set; } = 1;

    public AudioMixer Mixer { get; } = new("Main");
    /// <summary>Voices the device mixes at once; the least important (highest priority value) are dropped.</summary>
    public int MaxVoices { get; set; } = 32;
    public int PlayingCount => _playing.Count;

    internal void Register(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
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

    /// <summary>Furthest the device's read position may trail the engine's clock before it jumps to it
    /// (after a stall in which the device was not fed).</summary>
    internal const double MaxReadLag = 0.2;

    /// <summary>
    /// Mixes the playing sources into interleaved stereo <paramref name="output"/> at
    /// <paramref name="sampleRate"/> and moves each voice's read position past what it mixed, so
    /// consecutive calls (a device taking several buffers in one frame) continue the sound instead of
    /// repeating it. Called by the device backend on the main thread; allocates nothing.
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
                if (gain <= 0)
                {
                    // Silent voices keep pace with the clock so they come back in step.
                    s.ReadTime = s.Time;
                    for (var k = 0; k < s.OneShots.Count; k++) s.SetOneShotReadPosition(k, s.OneShots[k].Position);
                    continue;
                }
                var pan = 0f;
                if (s.SpatialBlend > 0 && listener is not null)
                {
                    var to = s.Transform.Position - ear;
                    if (to.LengthSquared() > 1e-6f) pan = Vector3.Dot(Vector3.Normalize(to), right) * s.SpatialBlend;
                }
                var left = gain * MathF.Min(1, 1 - pan);
                var rightGain = gain * MathF.Min(1, 1 + pan);
                if (s.IsPlayingClip && s.Clip is not null)
                {
                    var from = CatchUp(s.ReadTime, s.Time, s.Clip.Length, s.Loop);
                    s.ReadTime = Mix(output, frames, sampleRate, s.Clip, from, s.Pitch, s.Loop, left, rightGain);
                }
                if (s.IsGenerating && s.Generator is not null) MixGenerated(output, frames, sampleRate, s.Generator, s.Pitch, left, rightGain);
                var shots = s.OneShots;
                for (var k = 0; k < shots.Count; k++)
                {
                    var v = shots[k];
                    var from = CatchUp(v.ReadPosition, v.Position, v.Clip.Length, false);
                    s.SetOneShotReadPosition(k, Mix(output, frames, sampleRate, v.Clip, from, s.Pitch, false, left * v.Volume, rightGain * v.Volume));
                }
            }
        }
        Limit(output, sampleRate);
    }

    /// <summary>Highest level the mix reaches; louder moments are turned down, not clipped.</summary>
    public const float LimiterCeiling = 0.95f;
    private const float LimiterRecoverySeconds = 0.25f;
    private float _limiterGain = 1;

    /// <summary>The master limiter: where the mix would pass the ceiling its gain drops at once to just reach
    /// it, then recovers smoothly, so many loud sounds at once are turned down instead of clipped.</summary>
    private void Limit(Span<float> output, int sampleRate)
    {
        var recovery = 1 - MathF.Exp(-1f / (LimiterRecoverySeconds * sampleRate));
        for (var i = 0; i + 1 < output.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(output[i]), MathF.Abs(output[i + 1]));
            _limiterGain += (1 - _limiterGain) * recovery;
            if (peak * _limiterGain > LimiterCeiling) _limiterGain = LimiterCeiling / peak;
            output[i] *= _limiterGain;
            output[i + 1] *= _limiterGain;
        }
    }

    /// <summary>The read position to mix from: where the device left off, unless that trails the clock by
    /// more than <see cref="MaxReadLag"/> (measured around the loop for looping clips).</summary>
    private static double CatchUp(double read, double clock, double length, bool loop)
    {
        var lag = clock - read;
        if (loop && length > 0)
        {
            lag -= Math.Floor(lag / length) * length; // 0..length
            if (lag > length / 2) lag -= length;      // the nearer way round
        }
        return lag > MaxReadLag ? clock : read;
    }

    private void MixGenerated(Span<float> output, int frames, int sampleRate, AudioGenerator generator, float pitch, float left, float right)
    {
        if (_generated.Length < frames) _generated = new float[frames];
        var mono = _generated.AsSpan(0, frames);
        generator.Generate(mono, sampleRate, pitch);
        for (var f = 0; f < frames; f++)
        {
            output[2 * f] += mono[f] * left;
            output[2 * f + 1] += mono[f] * right;
        }
    }

    /// <summary>Adds a clip (a stereo clip each channel to its side) from <paramref name="startSeconds"/> and returns the seconds into the clip after the
    /// last mixed sample.</summary>
    private static double Mix(Span<float> output, int frames, int sampleRate, AudioClip clip, double startSeconds, float pitch, bool loop, float left, float right)
    {
        var step = (double)clip.SampleRate / sampleRate * MathF.Abs(pitch);
        var pos = startSeconds * (double)clip.SampleRate;
        var total = clip.Frames;
        var samples = clip.Samples;
        var stereo = clip.Channels == 2;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (!loop || total == 0) break;
                pos -= total;
            }
            if (stereo)
            {
                var i = 2 * (int)pos;
                output[2 * f] += samples[i] * left;
                output[2 * f + 1] += samples[i + 1] * right;
            }
            else
            {
                var v = samples[(int)pos];
                output[2 * f] += v * left;
                output[2 * f + 1] += v * right;
            }
            pos += step;
        }
        if (loop && total > 0) pos %= total;
        return Math.Min(pos, total) / clip.SampleRate;
    }
}

/// <summary>Static view of the current runtime's mixer, for game code.</summary>
public static class Audio
{
    public static AudioMixer Mixer => AudioSystem.Current.Mixer;
}
