namespace Skid.Engine;

/// <summary>Whether ad requests are to be treated as directed to children.</summary>
public enum ChildDirectedTag
{
    /// <summary>Neither tagged as directed to children nor as not directed.</summary>
    Unspecified,
    Yes,
    No,
}

/// <summary>Settings that apply to every ad request of the program, set once through
/// <see cref="Ads.SetRequestConfiguration"/>.</summary>
public sealed record AdRequestConfiguration
{
    public ChildDirectedTag TagForChildDirectedTreatment { get; init; } = ChildDirectedTag.Unspecified;
}
