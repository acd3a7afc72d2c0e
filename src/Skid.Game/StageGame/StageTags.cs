namespace Skid.Game.StageGame;

/// <summary>Tags and names that the stage scenes carry and the components test.</summary>
public static class StageTags
{
    public const string Untagged = "Untagged";
    public const string Extra = "extra";
    public const string Inside = "inside";
    public const string Finish = "Finish";
    public const string Player = "Player";
    public const string Enemy = "enemy";
    public const string Break = "break";
    public const string FinalName = "Final";
}

/// <summary>Preference keys of the mini-game.</summary>
public static class StagePrefs
{
    public const string Level = "level";
    public const string LevelShow = "levelshow";
    public const string Cash = "cash";
    public const string Candy = "candy";
}

/// <summary>Animation triggers and parameters of the stage characters.</summary>
public static class StageAnim
{
    public const string Run = "Run", Idle = "Idle", JumpGoal = "JumpGoal", Pull = "Pull", Victory = "Victory",
        Jump = "Jump", Fire = "Fire", Blend = "Blend";
}
