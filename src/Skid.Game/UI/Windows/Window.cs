using Skid.Engine;

/// <summary>
/// A full-screen menu panel. Exactly one window is current at a time; <see cref="WindowsController"/>
/// opens and closes windows and keeps the history. Hook order: <see cref="Component.Awake"/> when the window
/// is first shown (override for set-up), then <see cref="OnEnableAction"/> each time its object becomes
/// enabled and <see cref="OnDisableAction"/> each time it becomes disabled.
/// </summary>
public abstract class Window : Component
{
    /// <summary>Raised whenever the window's object becomes enabled.</summary>
    public Action? OnEnableAction;

    /// <summary>Raised whenever the window's object becomes disabled.</summary>
    public Action? OnDisableAction;

    /// <summary>When set, the controller's back action runs this instead of going back.</summary>
    public Action? CustomBackAction;

    /// <summary>Shows the window (the controller calls it; call the controller to change windows).</summary>
    public abstract void Open();

    /// <summary>Hides the window.</summary>
    public abstract void Close();

    protected override void OnEnable() => OnEnableAction.SafeInvoke();

    protected override void OnDisable() => OnDisableAction.SafeInvoke();
}
