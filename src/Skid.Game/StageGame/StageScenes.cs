using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>The mini-game's scene list: the loader at build index 0 and the four stages at 1 to 4, plus demo
/// scenes (by name only) that play a stage by themselves.</summary>
public static class StageScenes
{
    public const string Loader = "StageLoader";
    public const string Green = "StageGreen";
    public const string Candy = "StageCandy";
    public const string Pull = "StagePull";
    public const string Glass = "StageGlass";
    public const string DemoSuffix = "Demo";

    public const int LoaderIndex = 0, GreenIndex = 1, CandyIndex = 2, PullIndex = 3, GlassIndex = 4;

    public static void Register()
    {
        // The stages bring their own music; the menus' bed fades out.
        SceneRegistry.Register(Loader, scene => { SceneMusic.Add(null); LoaderScene.Build(scene); }, LoaderIndex);
        SceneRegistry.Register(Green, _ => { SceneMusic.Add(null); GreenStage.Build(); }, GreenIndex);
        SceneRegistry.Register(Candy, _ => { SceneMusic.Add(null); CandyStage.Build(); }, CandyIndex);
        SceneRegistry.Register(Pull, _ => { SceneMusic.Add(null); PullStage.Build(); }, PullIndex);
        SceneRegistry.Register(Glass, _ => { SceneMusic.Add(null); GlassStage.Build(); }, GlassIndex);
        SceneRegistry.Register(Green + DemoSuffix, _ => { GreenStage.Build(); StageDemo.Attach(stages.green); });
        SceneRegistry.Register(Candy + DemoSuffix, _ => { CandyStage.Build(); StageDemo.Attach(stages.candy); });
        SceneRegistry.Register(Pull + DemoSuffix, _ => { PullStage.Build(); StageDemo.Attach(stages.pull); });
        SceneRegistry.Register(Glass + DemoSuffix, _ => { GlassStage.Build(); StageDemo.Attach(stages.glass); });
    }
}
