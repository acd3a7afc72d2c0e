using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the settings window in the game's look under a canvas: a centred panel with a row each for
/// quality, opponents, control scheme, sound, computer opponents and the nickname. The menu scene and the
/// pause menu of a race both use it; <paramref name="withNickname"/> and <paramref name="withOpponentsToggle"/>
/// leave the optional rows out.
/// </summary>
public static class SettingsWindowBuilder
{
    public const string WindowName = "Settings Window";
    // Labels fill the left half of the panel, controls a column of ControlWidth on the right.
    private const float PanelWidth = 820, RowHeight = 64, LabelCentre = -190, LabelWidth = 380, ControlLeft = 20, ControlWidth = 360;
    private const float ControlCentre = ControlLeft + ControlWidth / 2;
    // Turns the standard control colour into the accent colour.
    private static readonly Color CurrentSchemeTint = new(3.65f, 1.9f, 0.34f);

    public static SettingsUI Create(Transform parent, bool withNickname = true, bool withOpponentsToggle = true)
    {
        var window = WindowKit.CreateWindow<SettingsUI>(WindowName, parent, MenuLook.Backdrop);
        window.ClickClip = UISounds.Click;
        var rows = 4 + (withOpponentsToggle ? 1 : 0) + (withNickname ? 1 : 0);
        var height = 130 + rows * RowHeight - 4;
        var panel = MenuLook.Panel("Panel", window.Transform, new Vector2(PanelWidth, height)).Transform;
        MenuLook.Heading(panel, "Settings.Title", height, PanelWidth);

        var row = 0;
        float RowY(int r) => height / 2 - 130 - r * RowHeight;

        RowLabel(panel, "Settings.Quality", RowY(row));
        window.QualityDropDown = Place(Ui.CreateDropdown("Quality", panel, SettingsUI.QualityNames()), RowY(row++));

        RowLabel(panel, "Settings.Opponents", RowY(row));
        window.AICountDropDown = Place(Ui.CreateDropdown("Opponents", panel, SettingsUI.OpponentOptions), RowY(row++));

        RowLabel(panel, "Settings.Controls", RowY(row));
        (string Name, string Key)[] schemes = [("Arrows", "Settings.Control.Arrows"), ("Steering Wheel", "Settings.Control.Wheel"), ("Tilt", "Settings.Control.Tilt")];
        var buttons = new CustomButton[3];
        const float SchemeWidth = 112, SchemeGap = (ControlWidth - 3 * SchemeWidth) / 2;
        for (var i = 0; i < 3; i++)
        {
            buttons[i] = MenuLook.Button(schemes[i].Name, panel, schemes[i].Key, new Vector2(SchemeWidth, 48), fontSize: 19);
            buttons[i].RectTransform.AnchoredPosition = new Vector2(ControlLeft + SchemeWidth / 2 + i * (SchemeWidth + SchemeGap), RowY(row));
            // The current scheme's button is the disabled one; it reads as the chosen one in the accent colour.
            buttons[i].Colors = buttons[i].Colors with { DisabledColor = CurrentSchemeTint };
        }
        row++;
        window.ArrowsControlButton = buttons[0];
        window.SteerWheelControlButton = buttons[1];
        window.AccelerometrControlButton = buttons[2];
        buttons[0].SelectedOnStart = true;

        window.MuteSoundToogle = Toggle(panel, "Mute", "Settings.Mute", RowY(row++));
        if (withOpponentsToggle) window.EnableAiToogle = Toggle(panel, "Enable Opponents", "Settings.EnableOpponents", RowY(row++));
        if (withNickname)
        {
            RowLabel(panel, "Settings.Nickname", RowY(row));
            var nick = MenuLook.Button("Change Nickname", panel, "Settings.ChangeNickname", new Vector2(ControlWidth, 48), fontSize: 22);
            nick.RectTransform.AnchoredPosition = new Vector2(ControlCentre, RowY(row++));
            window.ChangeNickNameButton = nick;
        }
        var navigation = window.SceneObject.AddComponent<RowNavigation>();
        navigation.Rows.Add([window.QualityDropDown]);
        navigation.Rows.Add([window.AICountDropDown]);
        navigation.Rows.Add([.. buttons]);
        navigation.Rows.Add([window.MuteSoundToogle]);
        if (window.EnableAiToogle is not null) navigation.Rows.Add([window.EnableAiToogle]);
        if (window.ChangeNickNameButton is not null) navigation.Rows.Add([window.ChangeNickNameButton]);
        return window;
    }

    private static void RowLabel(Transform panel, string key, float y)
    {
        var label = MenuLook.Text("Label", panel, key, size: new Vector2(LabelWidth, 44));
        label.RectTransform.AnchoredPosition = new Vector2(LabelCentre, y);
    }

    private static Dropdown Place(Dropdown dropdown, float y)
    {
        dropdown.RectTransform.SizeDelta = new Vector2(ControlWidth, 48);
        dropdown.RectTransform.AnchoredPosition = new Vector2(ControlCentre, y);
        return dropdown;
    }

    private static Toggle Toggle(Transform panel, string name, string key, float y)
    {
        RowLabel(panel, key, y);
        var toggle = Ui.CreateToggle(name, panel, "");
        // Only the box: its centre then lines up under the control column's left edge, where the focus expects it.
        toggle.RectTransform.SizeDelta = new Vector2(44, 44);
        toggle.RectTransform.AnchoredPosition = new Vector2(ControlLeft + 22, y);
        return toggle;
    }
}
