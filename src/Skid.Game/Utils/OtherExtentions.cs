using System.Globalization;
using Skid.Engine;

/// <summary>Time formatting and activation helpers.</summary>
public static class OtherExtentions
{
    /// <summary>"mm:ss:hh" of the absolute value: whole minutes, whole seconds and hundredths, each truncated
    /// (75.456 gives "01:15:45").</summary>
    public static string ToStringTime(this float seconds) => new(seconds.FormatTime(stackalloc char[TimeTextLength]));

    /// <summary>Room for any <see cref="FormatTime"/> text.</summary>
    public const int TimeTextLength = 32;

    /// <summary>The text of <see cref="ToStringTime(float)"/> written into <paramref name="buffer"/> (at least
    /// <see cref="TimeTextLength"/> characters), without allocating; returns the part written.</summary>
    public static ReadOnlySpan<char> FormatTime(this float seconds, Span<char> buffer)
    {
        var (minutes, wholeSeconds, fraction) = Split(seconds);
        var inv = CultureInfo.InvariantCulture;
        minutes.TryFormat(buffer, out var n, "00", inv);
        buffer[n++] = ':';
        wholeSeconds.TryFormat(buffer[n..], out var w, "00", inv);
        n += w;
        buffer[n++] = ':';
        ((int)(fraction * 100)).TryFormat(buffer[n..], out w, "00", inv);
        return buffer[..(n + w)];
    }

    /// <summary>Minutes, seconds and thousandths of the absolute value, each truncated, as arguments 0, 1, 2
    /// of <paramref name="format"/>.</summary>
    public static string ToStringTime(this float seconds, string format)
    {
        var (minutes, wholeSeconds, fraction) = Split(seconds);
        return string.Format(CultureInfo.InvariantCulture, format, minutes, wholeSeconds, (int)(fraction * 1000));
    }

    /// <summary>Activates or deactivates the component's scene object.</summary>
    public static void SetActive(this Component component, bool flag) => component.SceneObject.SetActive(flag);

    private static (long Minutes, int Seconds, double Fraction) Split(float seconds)
    {
        // A float widens to a double exactly, and its fraction times 100 or 1000 is still exact in a double, so
        // every part is truncated from the float's own value (59.999996 stays short of a minute).
        var t = Math.Abs((double)seconds);
        var whole = Math.Floor(t);
        return ((long)(whole / 60), (int)(whole % 60), t - whole);
    }
}
