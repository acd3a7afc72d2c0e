/*
 * Create assembles the whole window in code and returns it with its fields filled, so
 * SelectCarMenuUI can drive it without looking anything up by name. The Build helpers each make
 * one area and either write their controls into the window or return a component for Create to
 * store. Positions are worked out from the shared size constants, so changing one size moves its
 * neighbours too. The panels, their tabs and the two slide markers share one parent, because the
 * slide code copies anchored positions directly between them. After building, the one part that
 * keeps running here is OfferWhileLoaded, which polls the video each frame.
 */
using System.Numerics;
using Skid.Engine;

/// <summary>
/// Builds the car selection window over the showroom: the car's name at the top, the parameters and paint
/// tabs on the left (panels slide up into place and down out of view), the arrows, lock line and action
/// button at the bottom right, and the rewarded-video offer under the tabs.
/// </summary>
public static class CarSelectWindowBuilder
{
    public const string WindowName = "Car Selection Window", RewardedAdName = "Rewarded Menu Ad";
    private const float PanelWidth = 500, PanelHeight = 270, PanelX = -330, PanelY = -30, TabWidth = 200, TabHeight = 48;
    /// <summary>
    /// Relative to the shared "Panels" parent, not to the window: a panel 270 high centred at -720
    /// has its top edge at -585, well below the shown panel's bottom edge at -135.
    /// </summary>
    private static readonly Vector2 HiddenOffset = new(0, -720);

    /// <summary>
    /// SelectCarMenuUI.Awake attaches the arrow and tab handlers through null-conditional calls. A
    /// button field still empty when Awake runs is therefore skipped without an error and its
    /// button does nothing, so keep these assignments ahead of the window's first activation.
    /// </summary>
    public static SelectCarMenuUI Create(Transform parent, Transform carPosition)
    {
        ShowroomCars.RegisterAll();
        var window = WindowKit.CreateWindow<SelectCarMenuUI>(WindowName, parent, Color.Clear);
        window.CarPosition = carPosition;

        var captionBar = Ui.CreateImage("CaptionBar", window.Transform, new Color(0.03f, 0.04f, 0.06f, 0.72f), new Vector2(560, 72));
        captionBar.GetComponent<Image>()!.Roundness = 0.3f;
        captionBar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 72));
        var caption = Ui.CreateLabel("CarCaption", captionBar.Transform, "", 40, TextAnchor.MiddleCenter, new Vector2(540, 60));
        caption.Font = MenuLook.HeadingFont;
        window.CarCaptionText = caption;

        var panels = Ui.CreateRect("Panels", window.Transform, new Vector2(PanelWidth, PanelHeight));
        panels.AnchoredPosition = new Vector2(PanelX, PanelY);
        BuildTabs(window, panels.Transform);
        window.CarParammsPanel = BuildParams(panels.Transform);
        window.CarSetColorPanel = BuildPaint(panels.Transform);
        // The paint panel starts at the hidden marker's position because the parameters tab is the
        // one opened first; otherwise both panels would overlap until that first slide finished.
        window.CarSetColorPanel.GetComponent<RectTransform>()!.AnchoredPosition = HiddenOffset;
        // The markers are empty rectangles that SlidePanels reads as targets each frame. They must
        // stay siblings of the panels, since an anchored position taken under another parent would
        // mean a different place.
        window.ShownPanelPos = Ui.CreateRect("ShownPanelPos", panels.Transform, Vector2.Zero);
        window.HiddenPanelPos = Ui.CreateRect("HiddenPanelPos", panels.Transform, Vector2.Zero);
        window.HiddenPanelPos.AnchoredPosition = HiddenOffset;

        const float bottomX = 250, bottomY = -290;
        ShopLook.BuildAction(window, window.Transform, new Vector2(bottomX, bottomY));
        // SelectButton is filled by BuildAction, so this cast has to come after that call.
        var action = (CustomButton)window.SelectButton!;
        action.SelectedOnStart = true;
        // Half the action button, a gap of 20, then half an arrow: 160 + 20 + 42 = 222, which puts
        // the arrows at x = 28 and x = 472 around the button at 250.
        var arrowX = ShopLook.ActionSize.X / 2 + 20 + ShopLook.ArrowSize.X / 2;
        window.SetPrevCarButton = ShopLook.Arrow("Previous Car Button", window.Transform, "<", new Vector2(bottomX - arrowX, bottomY));
        window.SetNextCarButton = ShopLook.Arrow("Next Car Button", window.Transform, ">", new Vector2(bottomX + arrowX, bottomY));
        BuildRewardedOffer(window);
        return window;
    }

    private static void BuildTabs(SelectCarMenuUI window, Transform panels)
    {
        // Centres the tabs 16 units above the panel's top edge: 135 + 16 + 24 = 175.
        var y = PanelHeight / 2 + 16 + TabHeight / 2;
        // Created before the tabs so that it lies behind them; SlidePanels later moves it to the
        // pressed tab's anchored position, which works because they share a parent.
        var highlight = Ui.CreateImage("SelectedTab", panels, Ui.Accent, new Vector2(TabWidth, TabHeight));
        highlight.GetComponent<Image>()!.Roundness = 0.3f;
        var paramsTab = Tab(panels, "Parameters Tab", "Shop.Parameters", new Vector2(-PanelWidth / 2 + TabWidth / 2, y));
        highlight.GetComponent<RectTransform>()!.AnchoredPosition = paramsTab.RectTransform.AnchoredPosition;
        window.SelectedButtonBackground = highlight.GetComponent<RectTransform>();
        window.SelectParamsPanelButton = paramsTab;
        // Tab centres come out at -150 and 62, leaving 12 units between two tabs 200 wide.
        window.SelectColorPanelButton = Tab(panels, "Paint Tab", "Shop.Paint", new Vector2(-PanelWidth / 2 + TabWidth * 1.5f + 12, y));
    }

    // The active tab is not interactable; it keeps its colour and the accent highlight shows through.
    private static CustomButton Tab(Transform parent, string name, string key, Vector2 position)
    {
        var tab = MenuLook.Button(name, parent, key, new Vector2(TabWidth, TabHeight), new Color(0.2f, 0.22f, 0.27f, 0.9f), 22);
        // SwitchTab disables the pressed tab, and a disabled tint with zero alpha removes the
        // tab's dark background, uncovering the highlight behind it.
        tab.Colors = tab.Colors with { DisabledColor = new Color(1, 1, 1, 0) };
        tab.RectTransform.AnchoredPosition = position;
        return tab;
    }

    private static CarParamsUI BuildParams(Transform panels)
    {
        var panel = MenuLook.Panel("Parameters Panel", panels, new Vector2(PanelWidth, PanelHeight));
        var ui = panel.SceneObject.AddComponent<CarParamsUI>();
        var description = Ui.CreateLabel("Description", panel.Transform, "", 20, TextAnchor.UpperLeft, new Vector2(PanelWidth - 48, 70));
        description.WordWrap = true;
        description.Color = MenuLook.MutedText;
        // The text is 70 high, so 35 is half of it and 24 the top margin: the centre lands at 76
        // and the lower edge at 41, clear of the first bar's label, which ends at 31.
        description.RectTransform.AnchoredPosition = new Vector2(0, PanelHeight / 2 - 24 - 35);
        ui.DescriptionText = description;
        ui.PowerSlider = Bar(panel.Transform, "Power", "Shop.Power", 0);
        ui.ControlSlider = Bar(panel.Transform, "Control", "Shop.Control", 1);
        ui.MassSlider = Bar(panel.Transform, "Mass", "Shop.Mass", 2);
        return ui;
    }

    /// <summary>
    /// Rows count downwards from 0, 46 units apart, giving y = 15, -31 and -77. The bar is 270 wide
    /// and centred at x = 91, so it ends 24 units inside the panel's right edge.
    /// </summary>
    private static Slider Bar(Transform panel, string name, string key, int row)
    {
        var y = -PanelHeight / 2 + 150 - row * 46;
        var label = MenuLook.Text(name + "Label", panel, key, 22, TextAnchor.MiddleLeft, new Vector2(150, 32));
        label.RectTransform.AnchoredPosition = new Vector2(-PanelWidth / 2 + 24 + 75, y);
        // The range 0 to 1 matches CarParamsUI, which divides each figure by the largest among the
        // offered cars.
        var slider = Ui.CreateSlider(name + "Bar", panel, 0, 1, 0);
        slider.RectTransform.SizeDelta = new Vector2(PanelWidth - 230, 16);
        slider.RectTransform.AnchoredPosition = new Vector2(PanelWidth / 2 - 24 - (PanelWidth - 230) / 2, y);
        // A bar, not a control: it takes neither focus nor pointer, and keeps its colours.
        slider.Interactable = false;
        slider.Navigation = new Navigation(NavigationMode.None);
        slider.Colors = slider.Colors with { DisabledColor = Color.White };
        slider.HandleRect!.SceneObject.SetActive(false);
        return slider;
    }

    /// <summary>
    /// Builds a single swatch and hands it to CarSetColorUI as ColorPresentRef, together with the
    /// spacing. Layers go from back to front: dark base 40 wide, accent disc 54, paint disc 34,
    /// gloss. A selected swatch thus shows an accent ring around its paint.
    /// </summary>
    private static CarSetColorUI BuildPaint(Transform panels)
    {
        var panel = MenuLook.Panel("Paint Panel", panels, new Vector2(PanelWidth, PanelHeight));
        var ui = panel.SceneObject.AddComponent<CarSetColorUI>();
        var hint = MenuLook.Text("Hint", panel.Transform, "Shop.PaintHint", 20, TextAnchor.MiddleLeft, new Vector2(PanelWidth - 48, 30));
        hint.Color = MenuLook.MutedText;
        hint.RectTransform.AnchoredPosition = new Vector2(0, PanelHeight / 2 - 44);

        const float size = 40;
        ui.OffsetBetweenPresets = 26;   // seven swatches and the larger selected one fit the panel
        var swatch = Ui.CreateImage("Swatch", panel.Transform, new Color(0.05f, 0.05f, 0.06f), new Vector2(size, size));
        swatch.GetComponent<Image>()!.Roundness = 0.5f;
        var step = ui.OffsetBetweenPresets + size;
        // Left end of a row centred on the panel: with MaxColors at 7 the step is 66, so the first
        // swatch sits at -66 * 6 / 2 = -198 and the seventh would sit at 198.
        swatch.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-step * (ui.MaxColors - 1) / 2, 0);
        var selected = Ui.CreateImage("Selected", swatch.Transform, Ui.Accent, new Vector2(size + 14, size + 14));
        selected.GetComponent<Image>()!.Roundness = 0.5f;
        var main = Ui.CreateImage("Color", swatch.Transform, Color.White, new Vector2(size - 6, size - 6));
        main.GetComponent<Image>()!.Roundness = 0.5f;
        // The inner images ignore the pointer so that a press reaches the swatch itself, which
        // carries the button.
        main.GetComponent<Image>()!.RaycastTarget = false;
        var gloss = Ui.CreateImage("Smoothness", main.Transform, new Color(1, 1, 1, 0), new Vector2(size * 0.45f, size * 0.2f));
        gloss.GetComponent<Image>()!.Roundness = 0.5f;
        gloss.GetComponent<Image>()!.RaycastTarget = false;
        gloss.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-size * 0.1f, size * 0.22f);
        selected.GetComponent<Image>()!.RaycastTarget = false;
        var button = swatch.AddComponent<CustomButton>();
        button.Colors = Ui.StandardColors;
        button.EnableSounds = true;
        button.OnClickSound = UISounds.Click;
        Ui.AddFocusFrame(swatch.Transform);
        var present = swatch.AddComponent<ColorPresentUI>();
        present.MainColorImage = main.GetComponent<Image>();
        present.SmoothnessImage = gloss.GetComponent<Image>();
        present.SelectedObject = selected;
        ui.ColorPresentRef = present;
        return ui;
    }

    private static void BuildRewardedOffer(SelectCarMenuUI window)
    {
        var ad = new SceneObject(RewardedAdName).AddComponent<RewardedAd>();
        // Money is added from the reward event, not from the press, so a video that earns no
        // reward pays nothing.
        ad.OnUserEarnedReward.AddListener(window.OnRewardedMenu);
        var offer = MenuLook.Button("Rewarded Offer", window.Transform, "Shop.WatchVideo", new Vector2(PanelWidth, 52), new Color(0.16f, 0.42f, 0.28f), 22);
        offer.RectTransform.AnchoredPosition = new Vector2(PanelX, -290);
        offer.OnClick.AddListener(() => ad.ShowIfLoaded());
        offer.SceneObject.AddComponent<OfferWhileLoaded>().Ad = ad;
    }

    /// <summary>Keeps the offer pressable only while its video has loaded.</summary>
    private sealed class OfferWhileLoaded : Component
    {
        public RewardedAd? Ad;

        /// <summary>
        /// Polled because the loaded state can change while the window is open; a missing or
        /// destroyed ad also leaves the offer disabled.
        /// </summary>
        protected override void Update()
        {
            var button = GetComponent<Button>();
            if (button is not null) button.Interactable = Ad is not null && Exists(Ad) && Ad.IsLoaded;
        }
    }
}
