using Skid.Engine;

/// <summary>
/// The local player's driver, on the root of the player's car next to the car controller. Each frame it
/// takes the on-screen control's values while that control is in use (never a hand brake), otherwise the
/// keyboard and gamepad (axes "Horizontal" and "Vertical", button "Jump"); R or the first gamepad's north
/// button asks the car to reset. While the game is paused (time scale 0) the car gets zero input and the
/// reset keys are ignored. The values go to <see cref="ControlledCar"/> and stay readable through
/// <see cref="ICarControl"/>. Before the first frame it subscribes to the finish of the car's race, if the car
/// races: once the player has finished, <see cref="HandOverToComputer"/> lets a computer driver roll the car on.
/// </summary>
public sealed class UserControl : Component, ICarControl
{
    /// <summary>The player's driver and on-screen control of one runtime.</summary>
    private sealed class Drivers : IRuntimeSubsystem
    {
        public UserControl? Player;
        public IUserControl? CurrentUIControl;
    }

    private static Drivers D => EngineRuntime.Current.Get<Drivers>();

    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public bool Brake { get; set; }

    /// <summary>The car on the same object (its <see cref="CarController"/>), found at creation; null when
    /// there is none (the values are then only published through <see cref="ICarControl"/>).</summary>
    public IDrivenCar? ControlledCar { get; private set; }

    /// <summary>The on-screen control last selected by the control option, shared by all instances; a
    /// control whose object was destroyed counts as none.</summary>
    public static IUserControl? CurrentUIControl
    {
        get => D.CurrentUIControl is Component c && !Exists(c) ? null : D.CurrentUIControl;
        set => D.CurrentUIControl = value;
    }

    /// <summary>The player's driver created last that is still alive, or null.</summary>
    public static UserControl? Player => D.Player is { } p && Exists(p) ? p : null;

    /// <summary>True when the game is paused, as the in-race menu pauses it: a time scale of exactly 0.</summary>
    public static bool InPause => Time.TimeScale == 0;

    protected override void Awake()
    {
        ControlledCar = GetComponent<IDrivenCar>();
        SceneObject.Runtime.Get<Drivers>().Player = this;
    }

    [NotCopied] private PositioningCar? _race;

    protected override void Start()
    {
        _race = GetComponent<PositioningCar>();
        if (_race is not null) _race.OnFinishRaceAction += HandOverToComputer;
    }

    /// <summary>Puts a computer driver on the car (when it has none) and switches this input off for good;
    /// run when the player's race finishes, and by whoever lets the computer drive the player's car.</summary>
    public void HandOverToComputer()
    {
        ComputerDrivers.Add(SceneObject);
        Enabled = false;
    }

    protected override void Update()
    {
        Horizontal = 0;
        Vertical = 0;
        Brake = false;
        if (!InPause) ReadInput();
        ControlledCar?.UpdateControls(Horizontal, Vertical, Brake);
    }

    private void ReadInput()
    {
        var ui = CurrentUIControl;
        var input = EngineRuntime.Current.Input;
        if (ui is { ControlInUse: true })
        {
            Horizontal = ui.GetHorizontalAxis;
            Vertical = ui.GetVerticalAxis;
        }
        else
        {
            Horizontal = input.GetAxis("Horizontal");
            Vertical = input.GetAxis("Vertical");
            Brake = input.GetButton("Jump");
        }
        if (input.GetKeyDown(Key.R) || input.GetGamepadButtonDown(0, GamepadButton.North)) ControlledCar?.ResetPosition();
    }

    protected override void OnDestroy()
    {
        if (_race is not null) _race.OnFinishRaceAction -= HandOverToComputer;
        var drivers = SceneObject.Runtime.Get<Drivers>();
        drivers.CurrentUIControl = null;
        if (ReferenceEquals(drivers.Player, this)) drivers.Player = null;
    }
}
