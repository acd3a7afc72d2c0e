namespace Skid.Velmar.Links;

/// <summary>What one direction of a link does to the datagrams crossing it.</summary>
public sealed record LinkDirection
{
    /// <summary>Delay every datagram gets, in milliseconds.</summary>
    public double DelayMs { get; init; }
    /// <summary>Spread of the delay: each datagram's delay is drawn uniformly from ± this, in milliseconds.</summary>
    public double JitterMs { get; init; }
    /// <summary>Share of datagrams dropped, 0 to 1.</summary>
    public double Loss { get; init; }
    /// <summary>Share of datagrams whose jittered delay may take them past earlier ones, 0 to 1; the others
    /// keep their order (they wait for the one before them).</summary>
    public double Reorder { get; init; }

    public static LinkDirection Clean { get; } = new();
}

/// <summary>A link's two directions and the seed of its random draws, as a definition record.</summary>
public sealed record LinkSettings
{
    /// <summary>Client to server.</summary>
    public LinkDirection Up { get; init; } = LinkDirection.Clean;
    /// <summary>Server to client.</summary>
    public LinkDirection Down { get; init; } = LinkDirection.Clean;
    public int Seed { get; init; } = 1;

    /// <summary>The same conditions both ways.</summary>
    public static LinkSettings Symmetric(double delayMs, double jitterMs = 0, double loss = 0, double reorder = 0, int seed = 1)
    {
        var d = new LinkDirection { DelayMs = delayMs, JitterMs = jitterMs, Loss = loss, Reorder = reorder };
        return new LinkSettings { Up = d, Down = d, Seed = seed };
    }
}
