using Skid.Engine;

/// <summary>
/// The four ping indicators of the room list and the room screen: signal bars, more and greener the shorter the
/// round trip (four green, three light green, two amber, one red). Drawn once per process and found by the names
/// the multiplayer settings give them.
/// </summary>
public static class PingIndicator
{
    public const string VeryGood = "PingVeryGood", Good = "PingGood", Medium = "PingMedium", Bad = "PingBad";
    private const int Width = 40, Height = 32, Bars = 4;

    private static readonly Lazy<Dictionary<string, Sprite>> Sprites = new(() => new()
    {
        [VeryGood] = Draw(VeryGood, 4, new Color(0.30f, 0.85f, 0.40f)),
        [Good] = Draw(Good, 3, new Color(0.65f, 0.88f, 0.30f)),
        [Medium] = Draw(Medium, 2, new Color(0.98f, 0.70f, 0.20f)),
        [Bad] = Draw(Bad, 1, new Color(0.95f, 0.30f, 0.25f)),
    });

    /// <summary>The indicator of that name; null for an empty or unknown name.</summary>
    public static Sprite? Find(string name) => Sprites.Value.GetValueOrDefault(name ?? "");

    /// <summary>How many bars an indicator lights (0 for none), for tests and labs.</summary>
    public static int LitBars(Sprite? sprite) => sprite?.Name switch
    {
        VeryGood => 4,
        Good => 3,
        Medium => 2,
        Bad => 1,
        _ => 0,
    };

    private static Sprite Draw(string name, int lit, Color color)
    {
        var texture = new Texture2D(Width, Height, name);
        var dim = new Color(1, 1, 1, 0.22f);
        const int barWidth = 7, gap = 3;
        for (var bar = 0; bar < Bars; bar++)
        {
            var left = 2 + bar * (barWidth + gap);
            var height = 8 + bar * 7;
            for (var y = Height - 2 - height; y < Height - 2; y++)
                for (var x = left; x < left + barWidth; x++) texture.SetPixel(x, y, bar < lit ? color : dim);
        }
        texture.MarkChanged();
        return new Sprite(texture, name: name);
    }
}
