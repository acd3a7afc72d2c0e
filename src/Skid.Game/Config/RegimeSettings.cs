// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

using Skid.Engine;
using VX_Physics.Wheel;

namespace GameBalance;

/// <summary>One driving regime: its scene, its cars, computer-driver tuning, the steering assists every
/// car of the regime gets and the front and rear tyre settings.</summary>
public class RegimeSettings : ConfigAsset
{
    private string m_RegimeSceneName = "";
    private List<CarPreset?> m_AvailableCars = new();
    private AiConfig m_AiConfog = new();
    private string m_RegimeCaption = "";
    /// <summary>Name of the menu image of the regime.</summary>
    private string m_RegimeImage = "";
    private CarDriftConfig m_CarDriftConfig = new();
    private VX_WheelColliderConfig m_FrontWheelsConfig;
    private VX_WheelColliderConfig m_RearWheelsConfig;

    /// <summary>The regime's own scene, loaded on top of a track's scene.</summary>
    public string RegimeSceneName => m_RegimeSceneName;
    public AiConfig GetAiConfig => m_AiConfog;
    public string RegimeCaption => m_RegimeCaption;
    /// <summary>The regime's caption in the current language.</summary>
    public string DisplayCaption => ContentText.Of($"Regime.{Name}", m_RegimeCaption);
    public string RegimeImage => m_RegimeImage;
    /// <summary>Shared by every car of a race in this regime.</summary>
    public CarDriftConfig CarDriftConfig => m_CarDriftConfig;
    /// <summary>A copy: callers may change it without touching the regime.</summary>
    public VX_WheelColliderConfig FrontWheelsConfig => m_FrontWheelsConfig;
    /// <summary>A copy: callers may change it without touching the regime.</summary>
    public VX_WheelColliderConfig RearWheelsConfig => m_RearWheelsConfig;

    /// <summary>The regime's cars in menu order (computer cars are drawn from them too). Missing entries
    /// are dropped from the stored list, which is returned itself.</summary>
    public List<CarPreset?> AvailableCars => ContentLists.DropMissing(m_AvailableCars);

    /// <summary>Authoring: appends a car; a missing one leaves the list as it was.</summary>
    public void AddAvailableCar(CarPreset? car)
    {
        m_AvailableCars.Add(car);
        ContentLists.DropMissing(m_AvailableCars);
    }
}

/// <summary>Computer drivers' tuning of a regime; speeds in km/h, times in seconds, offsets in metres.</summary>
public sealed class AiConfig
{
    public float MaxSpeed = 160;
    public float MinSpeed = 30;
    public float AccelSensitivity = 1;
    public float BrakeSensitivity = 1;
    public float ReverceWaitTime = 2;
    public float ReverceTime = 2;
    public float BetweenReverceTimeForReset = 6;
    public float OffsetToFirstTargetPoint = 5;
    public float SpeedFactorToFirstTargetPoint = -0.7f;
    public float OffsetToSecondTargetPoint = 11;
    public float SpeedFactorToSecondTargetPoint = 0.6f;
    public float LookAngleSppedFactor = 30;
    public float SetSteerAngleSensitivity = 5;

    // Racecraft; 0 switches each part off, which leaves every driver on the route at the same pace.
    /// <summary>Each driver's target speeds are scaled by its own pace, spread over 1 ± this fraction.</summary>
    public float PaceSpread;
    /// <summary>Each driver keeps to its own line, spread up to this many metres either side of the route.</summary>
    public float LineSpread;
    /// <summary>Metres ahead within which a car in the driver's way is passed or, where it cannot be, followed.</summary>
    public float OvertakeDistance;
    /// <summary>Metres either side of the route that no line leaves; a pass goes this wide.</summary>
    public float MaxLineOffset = 3.5f;
    /// <summary>Metres per second at which a driver moves across to a new line.</summary>
    public float LineChangeSpeed = 2f;

    // Drifting; 0 drives corners on grip.
    /// <summary>Degrees of slide a drift driver holds through a corner.</summary>
    public float DriftAngle;
    /// <summary>Throttle of a drift driver holding a slide.</summary>
    public float DriftThrottle = 0.5f;
}
