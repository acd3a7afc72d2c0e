using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.Services;

/// <summary>A headless scene with our own ad platform and empty analytics on a 1280×720 screen, in English
/// (the ad overlay's own lines are translated); frames advance at 1/60 s of real time.</summary>
internal sealed class ServicesFixture : SceneTest
{
    public LocalAdPlatform Platform { get; } = new();

    public ServicesFixture()
    {
        Canvas.ScreenSize = new Vector2(1280, 720);
        Ads.Platform = Platform;
        Analytics.Reset();
        Skid.Engine.Localization.SetLanguage(Skid.Engine.Localization.DefaultLanguage); // an earlier test may have chosen another
    }

    public T AddAd<T>(string name, float loadSeconds = 0.5f, float countdown = 2f) where T : AdObject, new()
    {
        var ad = new SceneObject(name).AddComponent<T>();
        ad.LoadSeconds = loadSeconds;
        ad.CountdownSeconds = countdown;
        return ad;
    }

    public override void Dispose()
    {
        Analytics.Reset();
        base.Dispose();
    }
}
