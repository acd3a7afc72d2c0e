using Skid.Engine;

/// <summary>Brings the advertising layer up for the scene that carries it.
/// Before the first frame: sets the request configuration (child-directed tag unspecified), then initialises
/// the layer; the result is ignored.</summary>
public sealed class AdsController : Component
{
    protected override void Start()
    {
        Ads.SetRequestConfiguration(new AdRequestConfiguration { TagForChildDirectedTreatment = ChildDirectedTag.Unspecified });
        Ads.Initialize(_ => { });
    }
}
