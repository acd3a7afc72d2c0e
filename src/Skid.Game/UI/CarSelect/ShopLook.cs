using System.Numerics;
using Skid.Engine;

/// <summary>
/// What the two shop windows share when they are built: the three states of the action button, the lock
/// line (lock mark, price, track to complete) above it, and the arrow buttons, all in the menu's look.
/// </summary>
public static class ShopLook
{
    public const string SelectKey = "Shop.Select", BuyKey = "Shop.Buy", LockedKey = "Shop.Locked", CompleteTrackKey = "Shop.CompleteTrack";
    public static readonly Vector2 ActionSize = new(320, 60), ArrowSize = new(84, 60);
    public static readonly Color DarkText = new(0.08f, 0.06f, 0.04f);
    public static readonly Color PriceColor = new(0.98f, 0.78f, 0.25f);

    private static ColorBlock Tinted(Color normal) => new(normal, normal * 1.2f, normal * 0.75f, normal * 1.35f,
        new Color(0.45f, 0.45f, 0.47f, 0.9f), 1, 0.1f);

    public static ButtonState Unlocked => new(SelectKey, Tinted(Color.White));
    public static ButtonState MoneyLock => new(BuyKey, Tinted(new Color(0.55f, 1f, 0.6f)));
    public static ButtonState TrackLock => new(LockedKey, Tinted(new Color(0.6f, 0.6f, 0.62f)));

    /// <summary>Fills the shop fields of <paramref name="window"/>: the action button at
    /// <paramref name="position"/> under <paramref name="parent"/> and the lock line just above it.</summary>
    public static void BuildAction(WindowWithShopLogic window, Transform parent, Vector2 position)
    {
        var button = WindowKit.CreateButton("Action Button", parent, "", ActionSize, Ui.Accent, 28);
        button.SceneObject.GetComponent<Image>()!.Roundness = 0.18f;
        Ui.AddFocusFrame(button.Transform);
        button.RectTransform.AnchoredPosition = position;
        window.SelectButton = button;
        window.ButtonText = button.GetComponentInChildren<Label>(includeInactive: true);
        window.ButtonText!.Color = DarkText;
        window.ButtonTextColor = DarkText;
        // Dark text on the dimmed accent of a button that cannot be pressed would not read.
        window.DisabledButtonTextColor = MenuLook.MutedText;
        window.ButtonText.Font = MenuLook.HeadingFont;
        window.UnlockedState = Unlocked;
        window.MoneyLockState = MoneyLock;
        window.TrackLockState = TrackLock;

        // One line above the button reads "Locked  $3000"; a track lock adds two lines above it.
        var line = position + new Vector2(0, 54);
        var locked = MenuLook.Text("Locked", parent, LockedKey, 22, TextAnchor.MiddleRight, new Vector2(200, 34));
        locked.Color = MenuLook.MutedText;
        locked.RectTransform.AnchoredPosition = line + new Vector2(-104, 0);
        window.LockedHolder = locked.SceneObject;

        var price = Ui.CreateRect("Price", parent, new Vector2(200, 34));
        price.AnchoredPosition = line + new Vector2(104, 0);
        var priceText = Ui.CreateLabel("PriceText", price.Transform, "", 28, TextAnchor.MiddleLeft, new Vector2(200, 34));
        priceText.Font = MenuLook.HeadingFont;
        priceText.Color = PriceColor;
        window.PriceHolder = price.SceneObject;
        window.PriceText = priceText;

        var complete = Ui.CreateRect("CompleteTrack", parent, new Vector2(560, 56));
        complete.AnchoredPosition = line + new Vector2(0, 46);
        var hint = MenuLook.Text("Hint", complete.Transform, CompleteTrackKey, 18, TextAnchor.MiddleCenter, new Vector2(560, 24));
        hint.Color = MenuLook.MutedText;
        hint.RectTransform.AnchoredPosition = new Vector2(0, 14);
        var track = Ui.CreateLabel("CompleteTrackText", complete.Transform, "", 22, TextAnchor.MiddleCenter, new Vector2(560, 30));
        track.RectTransform.AnchoredPosition = new Vector2(0, -12);
        window.CompleteTrackHolder = complete.SceneObject;
        window.CompleteTrackText = track;
        locked.SceneObject.SetActive(false);
        price.SceneObject.SetActive(false);
        complete.SceneObject.SetActive(false);
    }

    /// <summary>An arrow button ("&lt;" or "&gt;") at <paramref name="position"/>.</summary>
    public static CustomButton Arrow(string name, Transform parent, string glyph, Vector2 position)
    {
        var button = WindowKit.CreateButton(name, parent, glyph, ArrowSize, fontSize: 34);
        button.SceneObject.GetComponent<Image>()!.Roundness = 0.18f;
        button.GetComponentInChildren<Label>(includeInactive: true)!.Font = MenuLook.HeadingFont;
        Ui.AddFocusFrame(button.Transform);
        button.RectTransform.AnchoredPosition = position;
        return button;
    }
}
