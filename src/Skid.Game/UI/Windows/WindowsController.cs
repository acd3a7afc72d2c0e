using Skid.Engine;

/// <summary>
/// The scene's window switcher, one per scene: keeps one current window and the history of the windows
/// opened through <see cref="OpenWindow"/> (oldest first; <see cref="MainWindow"/> is the root and never
/// in it). Hooks: at creation every window of the open scenes is hidden; before the first frame the main
/// window opens; each frame the back key (Escape, the phone's back key, or the first gamepad's east button)
/// goes back one step, except in the frame a window was opened and on the main window, and the on-screen
/// back button is shown exactly while there is history. The history dies with the scene.
/// </summary>
public sealed class WindowsController : Singleton<WindowsController>
{
    /// <summary>The root window of the scene (set when the scene is built).</summary>
    public Window? MainWindow;

    /// <summary>The on-screen back button; its click is wired to <c>OnBack(false)</c> where it is built.</summary>
    public SceneObject? BackButton;

    /// <summary>Windows opened through <see cref="OpenWindow"/>, oldest first; one window may occur several times.</summary>
    public List<Window> WindowsHistory = new();

    /// <summary>Set by <see cref="OpenWindow"/>; makes the next per-frame check ignore the back key once.</summary>
    public bool HasNewWindowInFrame;

    /// <summary>The window now shown, or null.</summary>
    public Window? CurrentWindow { get; private set; }

    public bool HasWindowsHistory => WindowsHistory.Count > 0;

    /// <summary>Windows start hidden, whatever order the scene created them in.</summary>
    protected override void AwakeSingleton()
    {
        foreach (var window in Scenes.FindObjectsOfType<Window>(includeInactive: true))
            if (window.SceneObject.ActiveSelf) window.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (MainWindow is null || !Exists(MainWindow)) return;
        MainWindow.Open();
        CurrentWindow = MainWindow;
    }

    protected override void Update()
    {
        if (HasNewWindowInFrame) HasNewWindowInFrame = false;
        else if (BackPressed() && CurrentWindow is not null && !ReferenceEquals(CurrentWindow, MainWindow)) OnBack(false);
        if (BackButton is not null && Exists(BackButton)) BackButton.SetActive(HasWindowsHistory);
    }

    private static bool BackPressed()
    {
        var input = EngineRuntime.Current.Input;
        return input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back) || input.GetGamepadButtonDown(0, GamepadButton.East);
    }

    /// <summary>Makes <paramref name="window"/> current and appends it to the history; the current window
    /// closes. Opening the current window again does nothing; a missing window logs an error.</summary>
    public void OpenWindow(Window? window)
    {
        if (window is null || !Exists(window))
        {
            Log.Error("[WindowsController] OpenWindow needs a window");
            return;
        }
        if (ReferenceEquals(window, CurrentWindow)) return;
        CloseCurrent();
        WindowsHistory.Add(window);
        CurrentWindow = window;
        window.Open();
        HasNewWindowInFrame = true;
    }

    /// <summary>Goes back one step: runs the current window's <see cref="Window.CustomBackAction"/> instead,
    /// unless <paramref name="ignoreCustomBackAction"/>; otherwise drops the last history entry, closes the
    /// current window and opens the new last entry, or the main window when the history is empty.</summary>
    public void OnBack(bool ignoreCustomBackAction)
    {
        var current = CurrentWindow is not null && Exists(CurrentWindow) ? CurrentWindow : null;
        if (!ignoreCustomBackAction && current?.CustomBackAction is { } custom)
        {
            custom();
            return;
        }
        if (WindowsHistory.Count > 0) WindowsHistory.RemoveAt(WindowsHistory.Count - 1);
        CloseCurrent();
        // Entries whose window was destroyed meanwhile are skipped.
        while (WindowsHistory.Count > 0 && !Exists(WindowsHistory[^1])) WindowsHistory.RemoveAt(WindowsHistory.Count - 1);
        var next = WindowsHistory.Count > 0 ? WindowsHistory[^1] : MainWindow;
        if (next is null || !Exists(next)) return;
        CurrentWindow = next;
        next.Open();
    }

    private void CloseCurrent()
    {
        if (CurrentWindow is not null && Exists(CurrentWindow)) CurrentWindow.Close();
        CurrentWindow = null;
    }
}
