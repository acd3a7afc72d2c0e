using GameBalance;
using Skid.Engine;

/// <summary>
/// A modal question or notice, copied from the template named in <see cref="ResourcesSettings"/>. It lives
/// from <see cref="Show(string, Action?, Action?, string, string)"/> until one of its buttons is pressed:
/// apply runs <see cref="ApplyAction"/>, cancel runs <see cref="CancelAction"/>, and either then destroys the
/// box. Texts are shown as given, never translated. A second show while one is open stacks a new box on
/// top; callers that must avoid that test <see cref="HasActiveMessageBox"/> first.
/// </summary>
public sealed class MessageBox : Component
{
    public const string DefaultApplyText = "Apply";
    public const string DefaultCancelText = "OK";

    public Label? MessageText;
    public Button? ApplyButton;
    public Button? CancelButton;
    public Label? ApplyButtonText;
    public Label? CancelButtonText;

    public Action? ApplyAction;
    public Action? CancelAction;

    /// <summary>Where the template placed the cancel button beside the apply button; alone it stands centred.</summary>
    [NotCopied] private float _cancelBesideApplyX = float.NaN;

    private sealed class Shown : IRuntimeSubsystem
    {
        public MessageBox? Last;
    }

    /// <summary>The box the current runtime showed last.</summary>
    public static MessageBox? ActiveMessageBox
    {
        get => EngineRuntime.Current.Get<Shown>().Last;
        set => EngineRuntime.Current.Get<Shown>().Last = value;
    }

    /// <summary>The last box shown is still there.</summary>
    public static bool HasActiveMessageBox => ActiveMessageBox is not null && Exists(ActiveMessageBox) && Exists(ActiveMessageBox.SceneObject);

    /// <summary>A notice with one button, "OK", and no callbacks.</summary>
    public static MessageBox? Show(string message) => Show(message, null, null, DefaultApplyText, DefaultCancelText);

    /// <summary>Shows a box; the apply button shows only when <paramref name="applyAction"/> is set, and the
    /// cancel button takes the keyboard/gamepad focus. Returns the box, or null (with an error line) when
    /// the template is missing.</summary>
    public static MessageBox? Show(string message, Action? applyAction, Action? cancelAction, string applyButtonText, string cancelButtonText)
    {
        var template = B.ResourcesSettings.MessageBox;
        var prototype = template?.GetComponent<MessageBox>();
        if (prototype is null)
        {
            Log.Error($"[MessageBox] Template \"{B.ResourcesSettings.MessageBoxName}\" is not registered or has no MessageBox");
            return null;
        }
        var box = Templates.Instantiate(prototype);
        ActiveMessageBox = box;
        box.Fill(message, applyAction, cancelAction, applyButtonText, cancelButtonText);
        return box;
    }

    private void Fill(string message, Action? applyAction, Action? cancelAction, string applyText, string cancelText)
    {
        if (MessageText is not null) MessageText.Text = message ?? "";
        ApplyAction = applyAction;
        CancelAction = cancelAction;
        if (ApplyButtonText is not null) ApplyButtonText.Text = applyText ?? "";
        if (CancelButtonText is not null) CancelButtonText.Text = cancelText ?? "";
        ApplyButton?.SceneObject.SetActive(applyAction is not null);
        if (CancelButton is not null && ApplyButton is not null)
        {
            var rect = CancelButton.RectTransform;
            if (float.IsNaN(_cancelBesideApplyX)) _cancelBesideApplyX = rect.AnchoredPosition.X;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = applyAction is null ? 0 : _cancelBesideApplyX };
        }
        CancelButton?.Select();
    }

    /// <summary>Creation of each copy: the buttons are wired to this box's handlers.</summary>
    protected override void Awake()
    {
        ApplyButton?.OnClick.AddListener(Apply);
        CancelButton?.OnClick.AddListener(Cancel);
    }

    /// <summary>What the apply button does; also for keyboard shortcuts and tests.</summary>
    public void Apply()
    {
        if (SceneObject.IsDestroyPending) return; // a second press in the same frame
        ApplyAction.SafeInvoke();
        Destroy(SceneObject);
    }

    /// <summary>What the cancel button does.</summary>
    public void Cancel()
    {
        if (SceneObject.IsDestroyPending) return;
        CancelAction.SafeInvoke();
        Destroy(SceneObject);
    }
}
