using System.Globalization;

/// <summary>
/// Texts the in-race display shows over and over: whole numbers from −9 to 999 are made once, so the
/// speedometer, the gear and the ranking places refresh without building strings.
/// </summary>
public static class HudText
{
    private const int Min = -9, Max = 999;
    private static readonly string[] Numbers = BuildNumbers();

    /// <summary>The number in decimal.</summary>
    public static string Number(int value) =>
        value is >= Min and <= Max ? Numbers[value - Min] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number in decimal with at least three digits (7 gives "007"), as "000" formats it.</summary>
    public static string ThreeDigits(int value) =>
        value is >= 0 and <= Max ? ThreeDigitNumbers[value] : value.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>A speed in m/s as the speedometer shows it: km/h to the nearest whole number, "000" (halves
    /// away from zero, as the number format rounds).</summary>
    public static string Speed(float metresPerSecond)
    {
        var kph = metresPerSecond * C.KPHMult;
        if (!float.IsFinite(kph)) return ThreeDigits(0);
        var rounded = MathF.Round(kph, MidpointRounding.AwayFromZero);
        return rounded >= int.MaxValue ? kph.ToString("000", CultureInfo.InvariantCulture) : ThreeDigits((int)rounded);
    }

    /// <summary>"+$" and the amount, as reward lines read (+$1200).</summary>
    public static string Money(int amount) => string.Format(CultureInfo.InvariantCulture, "+${0}", amount);

    /// <summary>A score as a whole number without separators ("########0").</summary>
    public static string Score(float score) => new(Score(score, stackalloc char[ScoreTextLength]));

    /// <summary>Room for any <see cref="Score(float)"/> text: every digit of the largest float and a sign.</summary>
    public const int ScoreTextLength = 48;

    /// <summary>The text of <see cref="Score(float)"/> written into <paramref name="buffer"/> (at least
    /// <see cref="ScoreTextLength"/> long), so a score shown every frame makes no string.</summary>
    public static ReadOnlySpan<char> Score(float score, Span<char> buffer)
    {
        score.TryFormat(buffer, out var length, "########0", CultureInfo.InvariantCulture);
        return buffer[..length];
    }

    /// <summary>The multiplier after an "x" (x3; a zero multiplier shows only the "x"), written into
    /// <paramref name="buffer"/> (at least 12 long).</summary>
    public static ReadOnlySpan<char> Multiplier(int multiplier, Span<char> buffer)
    {
        multiplier.TryFormat(buffer, out var length, "x#", CultureInfo.InvariantCulture);
        return buffer[..length];
    }

    private static readonly string[] ThreeDigitNumbers = BuildThreeDigits();

    private static string[] BuildNumbers()
    {
        var numbers = new string[Max - Min + 1];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = (i + Min).ToString(CultureInfo.InvariantCulture);
        return numbers;
    }

    private static string[] BuildThreeDigits()
    {
        var numbers = new string[Max + 1];
        for (var i = 0; i <= Max; i++) numbers[i] = i.ToString("000", CultureInfo.InvariantCulture);
        return numbers;
    }
}
