using System.Numerics;
using GameBalance;
using Skid.Engine;

/// <summary>
/// The window framework's shared pieces as they would be authored: the window animator (fade and scale in
/// on "Show", out on "Hide", on real time), windows and sound buttons built on it, and the message box and
/// UI sound player templates, registered under the names in <see cref="ResourcesSettings"/>.
/// </summary>
public static class WindowKit
{
    public const string HiddenState = "Hidden", ShownState = "Shown", HidingState = "Hiding";
    /// <summary>Bool parameter that is true while the window's animator is in <see cref="ShownState"/>.</summary>
    public const string IsShownParameter = "IsShown";
    public const float FadeSeconds = 0.2f;
    public const int MessageBoxSortingOrder = 500;

    private static AnimatorController? _windowAnimator;

    /// <summary>Shared by every window: Hidden (default, transparent) → Shown on "Show", → Hiding on "Hide".</summary>
    public static AnimatorController WindowAnimator => _windowAnimator ??= BuildWindowAnimator();

    private static AnimatorController BuildWindowAnimator()
    {
        var controller = new AnimatorController("Window")
            .AddParameter(C.ShowTrigger, AnimatorParameterType.Trigger)
            .AddParameter(C.HideTrigger, AnimatorParameterType.Trigger)
            .AddParameter(IsShownParameter, AnimatorParameterType.Bool);
        var hidden = new AnimationClip(HiddenState).Add("", AnimatedProperty.Alpha, AnimationCurve.Constant(0, 0, 0));
        var shown = new AnimationClip(ShownState)
            .Add("", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0, 0, FadeSeconds, 1))
            .Add("", AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0, 0.94f, FadeSeconds, 1))
            .Add("", AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0, 0.94f, FadeSeconds, 1));
        var hiding = new AnimationClip(HidingState)
            .Add("", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0, 1, FadeSeconds, 0))
            .Add("", AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0, 1, FadeSeconds, 0.96f))
            .Add("", AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0, 1, FadeSeconds, 0.96f));
        // A window reopened while a stale "Hide" waits must not fade out at once.
        controller.AddState(HiddenState, hidden).AddBehaviour(new ResetTriggerState { ResetOnStateEnter = true, TriggerName = C.HideTrigger });
        controller.AddState(ShownState, shown)
            .AddBehaviour(new SwitchBoolState { SwitchOnStateEnter = true, BoolStateName = IsShownParameter, NewValue = true })
            .AddBehaviour(new SwitchBoolState { SwitchOnStateExit = true, BoolStateName = IsShownParameter, NewValue = false });
        controller.AddState(HidingState, hiding);
        controller.AnyStateTransitions.Add(new AnimatorTransition(ShownState, new AnimatorCondition(C.ShowTrigger)));
        controller.AnyStateTransitions.Add(new AnimatorTransition(HidingState, new AnimatorCondition(C.HideTrigger)));
        return controller;
    }

    /// <summary>A full-screen window of type <typeparamref name="T"/> under <paramref name="parent"/>: a fading
    /// group, a background panel, the window animator on real time and the show and hide sounds.</summary>
    public static T CreateWindow<T>(string name, Transform parent, Color? background = null) where T : WindowWithShowHideAnimators, new()
    {
        var rect = Ui.CreateRect(name, parent);
        rect.Stretch();
        rect.SceneObject.AddComponent<CanvasGroup>();
        rect.SceneObject.AddComponent<Image>().Color = background ?? Ui.Panel;
        var animator = rect.SceneObject.AddComponent<Animator>();
        animator.Controller = WindowAnimator;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var window = rect.SceneObject.AddComponent<T>();
        window.ShowClip = UISounds.Show;
        window.HideClip = UISounds.Hide;
        return window;
    }

    /// <summary>A button in the standard look that clicks audibly.</summary>
    public static CustomButton CreateButton(string name, Transform parent, string caption, Vector2? size = null, Color? color = null, float fontSize = 24)
    {
        var obj = Ui.CreateImage(name, parent, color ?? Ui.Control, size ?? new Vector2(220, 52));
        var button = obj.AddComponent<CustomButton>();
        button.Colors = Ui.StandardColors;
        button.EnableSounds = true;
        button.OnClickSound = UISounds.Click;
        var label = Ui.CreateLabel("Text", obj.Transform, caption, fontSize, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>Registers the message box and UI sound player templates (replacing earlier ones).</summary>
    public static void RegisterTemplates()
    {
        var resources = B.ResourcesSettings;
        Templates.Register(resources.MessageBoxName, BuildMessageBoxTemplate(resources.MessageBoxName));
        Templates.Register(resources.SoundControllerInUIName, BuildSoundPlayerTemplate(resources.SoundControllerInUIName));
    }

    private static SceneObject BuildSoundPlayerTemplate(string name)
    {
        var root = new SceneObject(name, Scene.None);
        var player = root.AddComponent<SoundControllerInUI>();
        var source = new SceneObject("Source", root.Transform).AddComponent<AudioSource>();
        source.OutputGroup = EngineOptionsBackend.UIGroup;
        source.Volume = 0.8f;
        player.SourceRef = source;
        return root;
    }

    private static SceneObject BuildMessageBoxTemplate(string name)
    {
        var canvas = Ui.CreateCanvas(name, sortingOrder: MessageBoxSortingOrder, scene: Scene.None);
        var root = canvas.Transform;
        // The dimmed backdrop takes every pointer, so nothing under the box can be pressed.
        Ui.CreateImage("Backdrop", root, new Color(0, 0, 0, 0.6f)).GetComponent<RectTransform>()!.Stretch();
        // Opaque, so nothing under the box reads through its text.
        var panel = Ui.CreateImage("Panel", root, Ui.Panel with { A = 1 }, new Vector2(680, 300));
        panel.GetComponent<Image>()!.Roundness = 0.1f;
        var message = Ui.CreateLabel("Message", panel.Transform, "", 28, TextAnchor.MiddleCenter, new Vector2(620, 170));
        message.WordWrap = true;
        message.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var apply = CreateButton("ApplyButton", panel.Transform, MessageBox.DefaultApplyText, new Vector2(240, 56), Ui.Accent);
        apply.RectTransform.AnchoredPosition = new Vector2(-140, -90);
        var cancel = CreateButton("CancelButton", panel.Transform, MessageBox.DefaultCancelText, new Vector2(240, 56));
        cancel.RectTransform.AnchoredPosition = new Vector2(140, -90);
        var box = canvas.SceneObject.AddComponent<MessageBox>();
        box.MessageText = message;
        box.ApplyButton = apply;
        box.CancelButton = cancel;
        box.ApplyButtonText = apply.GetComponentInChildren<Label>(includeInactive: true);
        box.CancelButtonText = cancel.GetComponentInChildren<Label>(includeInactive: true);
        return canvas.SceneObject;
    }
}
