#pragma warning disable CS8981 // the stage kinds keep their lower-case names
namespace Skid.Game.StageGame;

/// <summary>The kind of a stage scene.</summary>
public enum stages
{
    green = 0,
    candy = 1,
    pull = 2,
    glass = 3,
}
