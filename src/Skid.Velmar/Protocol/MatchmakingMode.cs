namespace Skid.Velmar.Protocol;

/// <summary>How random matching picks among the rooms that fit.</summary>
public enum MatchmakingMode : byte
{
    /// <summary>The fullest fitting room, so rooms fill up before new ones are used.</summary>
    FillRoom = 0,
    /// <summary>The oldest fitting room.</summary>
    SerialMatching = 1,
    /// <summary>A uniformly random fitting room.</summary>
    RandomMatching = 2,
}
