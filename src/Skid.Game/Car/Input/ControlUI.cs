using Skid.Engine;

/// <summary>
/// Base of the on-screen driving controls, each on its own panel. Hooks: at creation it follows
/// <see cref="GameOptions.OnControlChanged"/> and applies the current option at once; the panel is active
/// exactly when the option names <see cref="ShowControlType"/>, and that control becomes
/// <see cref="UserControl.CurrentUIControl"/>. When enabled off a phone it switches its panel off again
/// (with <see cref="ShowOnlyOnMobile"/>), so the hidden control reports no use and the keyboard drives.
/// When destroyed it stops following the option.
/// </summary>
public abstract class ControlUI : Component, IUserControl
{
    public ControlType ShowControlType;
    public bool ShowOnlyOnMobile = true;

    /// <summary>The player's car, or null while none is driven.</summary>
    public static IDrivenCar? ControlledCar => UserControl.Player?.ControlledCar;

    public abstract float GetHorizontalAxis { get; }
    public abstract float GetVerticalAxis { get; }
    public abstract bool ControlInUse { get; }

    protected override void Awake()
    {
        GameOptions.OnControlChanged += OnControlChanged;
        OnControlChanged(GameOptions.CurrentControl);
    }

    protected override void OnEnable()
    {
        if (ShowOnlyOnMobile && !Application.IsMobile) SceneObject.SetActive(false);
    }

    public void OnControlChanged(ControlType type)
    {
        var shown = type == ShowControlType;
        SceneObject.SetActive(shown);
        if (shown) UserControl.CurrentUIControl = this;
    }

    protected override void OnDestroy() => GameOptions.OnControlChanged -= OnControlChanged;

    /// <summary>1 while the acceleration pedal is pressed (it wins), −1 while the brake pedal is, else 0.</summary>
    protected static float Pedals(CustomButton? acceleration, CustomButton? deceleration) =>
        Pressed(acceleration) ? 1 : Pressed(deceleration) ? -1 : 0;

    protected static bool Pressed(CustomButton? button) => button is not null && Exists(button) && button.ButtonIsPressed;
}
