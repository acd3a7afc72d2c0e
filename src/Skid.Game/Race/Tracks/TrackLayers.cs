namespace Skid.Game.Race.Tracks;

/// <summary>Collision layers of a track scene. Road and ground match the shipped layer masks
/// (road mask 1 &lt;&lt; 8, braking-ground mask 1 &lt;&lt; 9); barriers and cars have layers of their own so
/// their collision sounds differ.</summary>
public static class TrackLayers
{
    public const int Default = 0;
    public const int Road = 8;
    public const int BrakingGround = 9;
    public const int Barrier = 10;
    public const int Car = 11;

    public const int RoadMask = 1 << Road;
    public const int BrakingGroundMask = 1 << BrakingGround;
    /// <summary>Everything a car can stand on.</summary>
    public const int DrivableMask = RoadMask | BrakingGroundMask;
}
