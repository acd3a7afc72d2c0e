using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the track selection window in the menu's look: a centred card with the circuit outline on the
/// left, name, regime and laps on the right, the lock line and action button at the bottom, and the arrow
/// buttons either side of the card. The arrow keys step the track on the card, so the arrow buttons are for
/// pointers and touches only, and the action button passes only up and down to other widgets.
/// </summary>
public static class TrackSelectWindowBuilder
{
    public const string WindowName = "Track Selection Window";
    private const float CardWidth = 920, CardHeight = 520, OutlineSize = 320;

    public static SelectTrackUI Create(Transform parent, Window? carSelection)
    {
        TrackControllerTemplates.RegisterAll();
        var window = WindowKit.CreateWindow<SelectTrackUI>(WindowName, parent, MenuLook.Backdrop);
        window.SelectCarkWindow = carSelection;
        var card = MenuLook.Panel("Card", window.Transform, new Vector2(CardWidth, CardHeight)).Transform;
        MenuLook.Heading(card, "Shop.SelectTrack", CardHeight, CardWidth);

        var frame = Ui.CreateImage("OutlineFrame", card, new Color(0.05f, 0.06f, 0.08f, 0.95f), new Vector2(OutlineSize + 40, OutlineSize + 20));
        frame.GetComponent<Image>()!.Roundness = 0.06f;
        frame.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-CardWidth / 2 + 40 + (OutlineSize + 40) / 2, 10);
        var line = Ui.CreateRect("TrackPath", frame.Transform, new Vector2(OutlineSize, OutlineSize - 20)).SceneObject.AddComponent<TrackPathLine>();
        line.Color = Ui.Accent;
        line.Thickness = 4;
        // Circuits away from the origin come out small by the radius rule; the frame shows every one in full.
        line.FitToRect = true;
        line.RaycastTarget = false;
        window.TrackPath = line;

        const float infoLeft = 40;
        var icon = Ui.CreateImage("TrackIcon", card, SelectTrackUI.RaceTint, new Vector2(14, 150));
        icon.GetComponent<Image>()!.Roundness = 0.5f;
        icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(infoLeft, 60);
        window.TrackIcon = icon.GetComponent<Image>();

        var name = Ui.CreateLabel("TrackName", card, "", 38, TextAnchor.MiddleLeft, new Vector2(380, 50));
        name.Font = MenuLook.HeadingFont;
        name.RectTransform.AnchoredPosition = new Vector2(infoLeft + 30 + 190, 110);
        window.TrackNameText = name;

        var regimeDot = Ui.CreateImage("RegimeImage", card, SelectTrackUI.RaceTint, new Vector2(18, 18));
        regimeDot.GetComponent<Image>()!.Roundness = 1;
        regimeDot.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(infoLeft + 39, 60);
        window.RegimeImage = regimeDot.GetComponent<Image>();
        var regime = Ui.CreateLabel("RegimeText", card, "", 26, TextAnchor.MiddleLeft, new Vector2(340, 36));
        regime.RectTransform.AnchoredPosition = new Vector2(infoLeft + 60 + 170, 60);
        window.RegimeText = regime;

        var laps = Ui.CreateLabel("LapCount", card, "", 26, TextAnchor.MiddleLeft, new Vector2(370, 36));
        laps.Color = MenuLook.MutedText;
        laps.RectTransform.AnchoredPosition = new Vector2(infoLeft + 30 + 185, 14);
        window.LapCountText = laps;

        ShopLook.BuildAction(window, card, new Vector2(infoLeft + 30 + 160, -CardHeight / 2 + 70));
        window.PrevTrackButton = ShopLook.Arrow("Previous Track Button", window.Transform, "<", new Vector2(-CardWidth / 2 - 70, 0));
        window.NextTrackButton = ShopLook.Arrow("Next Track Button", window.Transform, ">", new Vector2(CardWidth / 2 + 70, 0));
        window.PrevTrackButton.Navigation = window.NextTrackButton.Navigation = new Navigation(NavigationMode.None);
        var action = (CustomButton)window.SelectButton!;
        action.Navigation = new Navigation(NavigationMode.Vertical);
        action.SelectedOnStart = true;
        return window;
    }
}
