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
    public static string Score(float score) => score.ToString("########0", CultureInfo.InvariantCulture);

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
