namespace Skid.Engine;

/// <summary>
/// A sound computed while it plays (an engine note, a synthesiser) instead of read from a clip. An
/// <see cref="AudioSource"/> plays it in place of its clip for as long as it plays; the source's volume,
/// distance and pan apply as to a clip, and its pitch is handed to <see cref="Generate"/>. One generator
/// belongs to one source: it keeps the sound's running state between calls.
/// </summary>
public abstract class AudioGenerator
{
    /// <summary>Writes the next <paramref name="mono"/>.Length samples at <paramref name="sampleRate"/>,
    /// continuing where the last call ended. Called by the mix on the main thread; must not allocate.</summary>
    public abstract void Generate(Span<float> mono, int sampleRate, float pitch);
}
