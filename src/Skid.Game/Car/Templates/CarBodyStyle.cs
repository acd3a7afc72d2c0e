using Skid.Engine;

/// <summary>How a body ends behind the cabin: a near-upright hatch, a saloon's boot below a sloped rear
/// window, or a fastback's long sloping roof.</summary>
public enum CarTail { Hatch, Notch, Fastback }

/// <summary>What sits on the tail: nothing, a lip kicked up off the boot, or a wing on stands.</summary>
public enum CarSpoiler { None, Lip, Wing, HighWing }

/// <summary>The look of a car template: body proportions, cabin, wheel size and trim. Metres, car space
/// (x right, y up, z forward, origin at the axle height of the full-compression wheel centres).
/// <see cref="Rake"/> is the windscreen's run per unit of rise; <see cref="NoseDrop"/> how far the bonnet
/// falls towards the nose, as a share of the body height.</summary>
public sealed record CarBodyStyle(
    float Length, float Width, float BodyHeight, float CabinLength, float CabinHeight, float CabinOffset,
    float WheelRadius, float WheelBase, bool OpenBed = false, bool Spoiler = false, bool OpenTop = false)
{
    public CarTail Tail { get; init; } = CarTail.Notch;
    public CarSpoiler Wing { get; init; } = Spoiler ? CarSpoiler.Wing : CarSpoiler.None;
    public float Rake { get; init; } = 1.5f;
    public float NoseDrop { get; init; } = 0.35f;
    /// <summary>Spokes of the wheels' rims.</summary>
    public int Spokes { get; init; } = 5;
    public bool BonnetScoop { get; init; }
    public bool RoofVent { get; init; }
    public bool MudFlaps { get; init; }
    public bool FogLights { get; init; }
    public Color RimColor { get; init; } = new(0.72f, 0.74f, 0.78f);

    public static readonly CarBodyStyle Default = new(4.3f, 1.8f, 0.55f, 2.0f, 0.45f, -0.2f, 0.34f, 2.6f);

    /// <summary>The style of a car template by name; unknown names get <see cref="Default"/>.</summary>
    public static CarBodyStyle For(string templateName) => templateName switch
    {
        "Car_Hatch_Race" => new(3.8f, 1.7f, 0.6f, 2.0f, 0.55f, -0.35f, 0.31f, 2.4f) { Tail = CarTail.Hatch, Rake = 1.3f, NoseDrop = 0.3f, Spokes = 4 },
        "Car_Roadster_Race" => new(3.9f, 1.72f, 0.45f, 1.0f, 0.35f, -0.5f, 0.32f, 2.35f, OpenTop: true) { NoseDrop = 0.4f, Spokes = 7 },
        "Car_Rally_Race" => new(4.2f, 1.78f, 0.58f, 2.1f, 0.5f, -0.25f, 0.34f, 2.55f, Spoiler: true)
        {
            Rake = 1.4f, RoofVent = true, MudFlaps = true, FogLights = true, Spokes = 6, RimColor = new Color(0.92f, 0.92f, 0.94f),
        },
        "Car_Muscle_Race" => new(4.8f, 1.9f, 0.58f, 2.0f, 0.45f, -0.35f, 0.36f, 2.85f) { Wing = CarSpoiler.Lip, NoseDrop = 0.2f, BonnetScoop = true, Spokes = 5 },
        "Car_GrandTourer_Race" => new(4.7f, 1.9f, 0.5f, 2.1f, 0.42f, -0.45f, 0.36f, 2.8f)
        {
            Tail = CarTail.Fastback, Rake = 1.9f, NoseDrop = 0.4f, Spokes = 10, RimColor = new Color(0.35f, 0.36f, 0.39f),
        },
        "Car_Coupe_Race" => new(4.4f, 1.8f, 0.5f, 1.9f, 0.42f, -0.3f, 0.34f, 2.6f, Spoiler: true) { Tail = CarTail.Fastback, Wing = CarSpoiler.Lip, Rake = 1.8f, Spokes = 5 },
        "Car_Pickup_Race" => new(5.0f, 1.9f, 0.7f, 1.7f, 0.55f, 0.6f, 0.38f, 3.0f, OpenBed: true) { Tail = CarTail.Hatch, Rake = 1.1f, NoseDrop = 0.15f, Spokes = 6, MudFlaps = true },
        "Car_Sakura_Race" => new(4.3f, 1.75f, 0.52f, 2.0f, 0.45f, -0.25f, 0.33f, 2.55f, Spoiler: true)
        {
            Tail = CarTail.Fastback, Wing = CarSpoiler.HighWing, Rake = 1.7f, Spokes = 6, RimColor = new Color(0.85f, 0.70f, 0.25f),
        },
        _ => Default,
    };
}
