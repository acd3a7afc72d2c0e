/// <summary>Which wheels the engine drives (indices 0 front left, 1 front right, 2 rear left, 3 rear right).</summary>
public enum DriveType
{
    /// <summary>All four wheels (0..3).</summary>
    AWD = 0,
    /// <summary>The front pair (0..1).</summary>
    FWD = 1,
    /// <summary>The rear pair (2..3).</summary>
    RWD = 2,
}
