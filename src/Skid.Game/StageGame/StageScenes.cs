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
        SceneRegistry.Register(Loader, scene => { Prepare(); LoaderScene.Build(scene); }, LoaderIndex);
        SceneRegistry.Register(Green, _ => { Prepare(); GreenStage.Build(); }, GreenIndex);
        SceneRegistry.Register(Candy, _ => { Prepare(); CandyStage.Build(); }, CandyIndex);
        SceneRegistry.Register(Pull, _ => { Prepare(); PullStage.Build(); }, PullIndex);
        SceneRegistry.Register(Glass, _ => { Prepare(); GlassStage.Build(); }, GlassIndex);
        SceneRegistry.Register(Green + DemoSuffix, _ => { Prepare(); GreenStage.Build(); StageDemo.Attach(stages.green); });
        SceneRegistry.Register(Candy + DemoSuffix, _ => { Prepare(); CandyStage.Build(); StageDemo.Attach(stages.candy); });
        SceneRegistry.Register(Pull + DemoSuffix, _ => { Prepare(); PullStage.Build(); StageDemo.Attach(stages.pull); });
        SceneRegistry.Register(Glass + DemoSuffix, _ => { Prepare(); GlassStage.Build(); StageDemo.Attach(stages.glass); });
    }

    /// <summary>Before a stage is built: its texts in the interface language (also when a stage is opened
    /// directly), and no menu music, the stages bringing their own.</summary>
    private static void Prepare()
    {
        MenuLanguage.SelectInterfaceLanguage();
        SceneMusic.Add(null);
    }
}
