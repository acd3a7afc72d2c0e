/*
 * Holds the two house ads as shared, immutable data: texts, colours and the Rewarded flag.
 * InterstitialAd and RewardedAd each return one of them from Creative, and AdOverlay reads it when
 * it builds its picture and picks its countdown wording.
 */
namespace Skid.Engine;

/// <summary>The house ad the overlay draws: who advertises, the texts and the palette of one kind of ad.</summary>
internal sealed record AdCreative(
    string Advertiser, string Headline, string Tagline, string Details, string CallToAction, bool Rewarded,
    Color SkyTop, Color SkyBottom, Color Sun, Color Mountains, Color Ground, Color Card, Color Accent)
{
    public static readonly AdCreative ForInterstitial = new(
        "Summit Games", "RIDGE RUNNER", "Race the mountain passes at sunset.", "4.8 rating  •  1M+ players  •  Free to play", "PLAY FREE",
        false,
        new Color(0.98f, 0.45f, 0.28f), new Color(1f, 0.78f, 0.42f), new Color(1f, 0.95f, 0.75f),
        new Color(0.32f, 0.16f, 0.36f), new Color(0.14f, 0.09f, 0.18f), new Color(0.09f, 0.07f, 0.14f),
        new Color(0.2f, 0.85f, 0.55f));

    /// <summary>
    /// Rewarded is true here, so the overlay shows the progress bar, counts down with the reward
    /// wording and ends on "Reward earned" instead of an empty text.
    /// </summary>
    public static readonly AdCreative ForRewarded = new(
        "Boltworks Studio", "SPEED GARAGE", "Build the car of your dreams, bolt by bolt.", "Watch to the end to earn your reward", "GET IT NOW",
        true,
        new Color(0.1f, 0.3f, 0.62f), new Color(0.35f, 0.72f, 0.95f), new Color(0.95f, 0.98f, 1f),
        new Color(0.12f, 0.2f, 0.36f), new Color(0.07f, 0.1f, 0.16f), new Color(0.05f, 0.07f, 0.12f),
        new Color(1f, 0.78f, 0.15f));
}
