using System.Numerics;
using Skid.Engine;
using Skid.Velmar;
using Skid.Velmar.Engine;

/// <summary>
/// Makes a car template work online. The client that created the car (its owner) drives and simulates it and
/// streams its state; every other client shows a copy that follows that state. Before the first frame
/// (<c>Start</c>) the car is set up for owner or copy, painted in the owner's chosen colour, registered with
/// the race controller, hooked to its statistics and given a name label; the same template serves offline
/// races, where this component removes itself and the network view. Each frame (<c>Update</c>) the label
/// follows the show-names key and faces the camera; each physics step (<c>FixedUpdate</c>) a copy drives on
/// with the owner's last inputs. The state stream and the blending of copies are in the partial file
/// <c>MultiplayerCarController.Sync.cs</c>.
/// </summary>
public sealed partial class MultiplayerCarController : Component, IVelmarObservable
{
    public const string NoNetworkViewError = "[MultiplayerCarController] {0} has no network view; the car is not networked";
    public const string NoGameControllerError = "GameController not found";

    /// <summary>The name label over the car, made at start; none when the car is not in a race.</summary>
    [NotCopied] public TextMesh3D? NickNameText;
    /// <summary>The own car's driver (the player's input, or the computer with <c>EnableAiForDebug</c>); empty on copies.</summary>
    [NotCopied] public ICarControl? UserControl;
    [NotCopied] private CarController? _car;
    [NotCopied] private VelmarView? _view;
    [NotCopied] public float SqrDistanceFastLerp;
    [NotCopied] public float SqrDistanceTeleport;
    [NotCopied] public CarStatisticsDriftRegime? StatisticsDrift;
    [NotCopied] public CarStatistic? StatisticsRace;

    public CarController? Car => _car;
    public VelmarView? VelmarView => _view;

    /// <summary>The name of the view's owner as rows show it ("Name (2)" for a second player of one nickname);
    /// empty when the owner is not (or no longer) in the room.</summary>
    public string NickName => PlayerNames.Of(_view?.Owner);

    public bool IsMine => _view is { IsMine: true };
    public Rigidbody? RB => _car?.RB;

    /// <summary>Puts a view observing this component, and this component, on a car template.</summary>
    public static void AddTo(SceneObject carTemplate)
    {
        var view = carTemplate.GetComponent<VelmarView>() ?? carTemplate.AddComponent<VelmarView>();
        var controller = carTemplate.GetComponent<MultiplayerCarController>() ?? carTemplate.AddComponent<MultiplayerCarController>();
        if (!view.ObservedComponents.Contains(controller)) view.ObservedComponents.Add(controller);
    }

    protected override void Start()
    {
        _view = GetComponent<VelmarView>();
        if (!WorldLoading.HasLoadingParams || !GameController.InGameScene)
        {
            // A networked car outside a race (an old race's car reaching a later joiner) is not shown at all.
            if (_view is { Session: not null }) Destroy(SceneObject);
            else Destroy(this);
            return;
        }
        if (_view is null)
        {
            Log.Error(string.Format(NoNetworkViewError, Name));
            Destroy(this);
            return;
        }
        if (!WorldLoading.IsMultiplayer || _view.Session is null)
        {
            // Offline (or a car that was not created through the service): an ordinary car.
            Destroy(_view);
            Destroy(this);
            return;
        }
        _car = GetComponent<CarController>();
        if (IsMine) SetUpOwner();
        if (GameController.Instance is not { } race || !Exists(race))
        {
            Log.Error(NoGameControllerError);
            return;
        }
        Paint();
        if (!race.AddMultiplayerCar(this))
        {
            Destroy(SceneObject); // the owner's own duplicate leaves the room with it
            return;
        }
        StartDriftRegime();
        StartRaceRegime();
        var settings = B.MultiplayerSettings;
        SqrDistanceFastLerp = settings.DistanceFastSync * settings.DistanceFastSync;
        SqrDistanceTeleport = settings.DistanceTeleport * settings.DistanceTeleport;
        CreateLabel(settings);
    }

    /// <summary>The own car takes the player's input, or the computer driver while debugging, and the listener.</summary>
    private void SetUpOwner()
    {
        var input = GetComponent<global::UserControl>() ?? SceneObject.AddComponent<global::UserControl>();
        if (B.MultiplayerSettings.EnableAiForDebug)
        {
            input.Enabled = false;
            UserControl = GetComponent<DriftAIControl>() ?? SceneObject.AddComponent<DriftAIControl>();
        }
        else UserControl = input;
        if (GetComponent<AudioListener>() is null) SceneObject.AddComponent<AudioListener>();
        if (_car is not null) _car.ResetCarAction += SendReset;
    }

    /// <summary>The owner's chosen car and paint ("cn", "cci"). A caption this game does not offer keeps the
    /// template's paint; an index outside the car's palette takes its first paint; both with a warning.</summary>
    private void Paint()
    {
        var owner = _view!.Owner;
        if (_car is null || !NetProperties.TryGet<string>(owner, C.CarName, out var caption) || !NetProperties.TryGet<int>(owner, C.CarColorIndex, out var index)) return;
        var preset = NetworkCars.FindByCaption(caption);
        if (preset is null)
        {
            Log.Warning($"[MultiplayerCarController] player {owner} chose the car \"{caption}\", which is not offered; the car keeps its own paint");
            return;
        }
        var paints = preset.AvailibleColors;
        if (paints.Count == 0) return;
        if (index < 0 || index >= paints.Count)
        {
            Log.Warning($"[MultiplayerCarController] player {owner} chose paint {index} of \"{caption}\", which has {paints.Count}; the first paint is used");
            index = 0;
        }
        _car.SetColor(paints[index]);
    }

    /// <summary>In a drift race: this car's drift statistics, whose total the owner forwards.</summary>
    public void StartDriftRegime()
    {
        if (GameController.RaceEntity is not DriftRaceEntity drift) return;
        StatisticsDrift = drift.DriftStatistics.FirstOrDefault(s => ReferenceEquals(s.Car, _car));
        if (StatisticsDrift is not null) StatisticsDrift.TotalScoreChanged += UpdateTotalScore;
    }

    /// <summary>In a race-regime race: this car's statistics, whose finish time the owner forwards.</summary>
    public void StartRaceRegime()
    {
        if (GameController.RaceEntity is not RaceEntity race) return;
        StatisticsRace = race.CarsStatistics.FirstOrDefault(s => ReferenceEquals(s.Car, _car));
        if (StatisticsRace is not null) StatisticsRace.PositioningCar.OnFinishRaceAction += OnFinishRace;
    }

    /// <summary>The owner's drift total changed: every copy takes it. A copy's own change sends nothing.</summary>
    public void UpdateTotalScore()
    {
        if (IsMine && StatisticsDrift is not null) _view!.RPC(nameof(UpdateTotalScore), RpcTarget.Others, StatisticsDrift.TotalScore);
    }

    [VelmarRpc]
    public void UpdateTotalScore(float totalScore)
    {
        if (StatisticsDrift is null || !float.IsFinite(totalScore)) return;
        StatisticsDrift.UpdateScore(totalScore);
    }

    /// <summary>The owner's car finished: every copy takes its race time.</summary>
    public void OnFinishRace()
    {
        if (IsMine && StatisticsRace is not null) _view!.RPC(nameof(RPCOnFinishRace), RpcTarget.Others, StatisticsRace.TotalRaceTime);
    }

    [VelmarRpc]
    public void RPCOnFinishRace(float time)
    {
        if (StatisticsRace is null || !float.IsFinite(time)) return;
        StatisticsRace.SetRaceTime(time);
    }

    /// <summary>The label: the owner's nickname at <c>NickNameY</c> over the car, in the colour of the owner's
    /// actor number (wrapping round the list), hidden until the show-names key is pressed.</summary>
    private void CreateLabel(GameBalance.MultiplayerSettings settings)
    {
        var label = Templates.Instantiate(NickNameLabel.Find(), Transform);
        label.Transform.LocalPosition = new Vector3(0, settings.NickNameY, 0);
        NickNameText = label.GetComponent<TextMesh3D>();
        if (NickNameText is not null)
        {
            NickNameText.Text = NickName;
            var colors = settings.NickNameColors;
            if (_view!.Owner is { } owner && colors.Count > 0) NickNameText.Color = colors[LabelColorIndex(owner.ActorNumber, colors.Count)];
        }
        label.SetActive(false);
    }

    /// <summary>Entry of a list of <paramref name="count"/> label colours for an actor number: actor 1 takes the
    /// first, and the list wraps round.</summary>
    public static int LabelColorIndex(int actorNumber, int count) => ((actorNumber - 1) % count + count) % count;

    protected override void Update()
    {
        if (!Exists(NickNameText)) return;
        var label = NickNameText!.SceneObject;
        if (Input.GetKeyDown(B.MultiplayerSettings.ShowNickNameCode)) label.SetActive(!label.ActiveSelf);
        if (label.ActiveSelf && Camera.Main is { } camera) label.Transform.Rotation = camera.Transform.Rotation;
    }

    protected override void OnDestroy()
    {
        if (_car is not null && Exists(_car)) _car.ResetCarAction -= SendReset;
        if (GameController.Instance is { } race && Exists(race)) race.RemoveMultiplayerCar(this);
    }
}
