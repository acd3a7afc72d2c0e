using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Services;

/// <summary>A headless scene with a fresh ad platform and empty analytics on a 1280×720 screen; frames
/// advance at 1/60 s.</summary>
internal sealed class ServicesFixture : SceneTest
{
    public LocalAdPlatform Platform { get; } = new();

    public ServicesFixture()
    {
        Canvas.ScreenSize = new Vector2(1280, 720);
        Ads.Platform = Platform;
        Analytics.Reset();
    }

    public override void Dispose()
    {
        Analytics.Reset();
        base.Dispose();
    }
}
