using Skid.Engine;

/// <summary>The look of a car template: body proportions, cabin, wheel size and trim. Metres, car space
/// (x right, y up, z forward, origin at the axle height of the full-compression wheel centres).</summary>
public sealed record CarBodyStyle(
    float Length, float Width, float BodyHeight, float CabinLength, float CabinHeight, float CabinOffset,
    float WheelRadius, float WheelBase, bool OpenBed = false, bool Spoiler = false, bool OpenTop = false)
{
    public static readonly CarBodyStyle Default = new(4.3f, 1.8f, 0.55f, 2.0f, 0.45f, -0.2f, 0.34f, 2.6f);

    /// <summary>The style of a car template by name; unknown names get <see cref="Default"/>.</summary>
    public static CarBodyStyle For(string templateName) => templateName switch
    {
        "Car_Hatch_Race" => new(3.8f, 1.7f, 0.6f, 2.0f, 0.55f, -0.35f, 0.31f, 2.4f),
        "Car_Roadster_Race" => new(3.9f, 1.72f, 0.45f, 1.0f, 0.35f, -0.5f, 0.32f, 2.35f, OpenTop: true),
        "Car_Rally_Race" => new(4.2f, 1.78f, 0.58f, 2.1f, 0.5f, -0.25f, 0.34f, 2.55f, Spoiler: true),
        "Car_Muscle_Race" => new(4.8f, 1.9f, 0.58f, 2.0f, 0.45f, -0.35f, 0.36f, 2.85f),
        "Car_GrandTourer_Race" => new(4.7f, 1.9f, 0.5f, 2.1f, 0.42f, -0.45f, 0.36f, 2.8f),
        "Car_Coupe_Race" => new(4.4f, 1.8f, 0.5f, 1.9f, 0.42f, -0.3f, 0.34f, 2.6f, Spoiler: true),
        "Car_Pickup_Race" => new(5.0f, 1.9f, 0.7f, 1.7f, 0.55f, 0.6f, 0.38f, 3.0f, OpenBed: true),
        "Car_Sakura_Race" => new(4.3f, 1.75f, 0.52f, 2.0f, 0.45f, -0.25f, 0.33f, 2.55f, Spoiler: true),
        _ => Default,
    };
}
