using System.Numerics;
using Skid.Engine;

/// <summary>Builds the nickname dialog on its own canvas above the windows: a dimmed backdrop that takes
/// every pointer, a panel with the name field and the apply and cancel buttons.</summary>
public static class NicknameDialogBuilder
{
    public const string ObjectName = "Nickname Dialog";
    public const int SortingOrder = 200;
    /// <summary>Longest name the field takes; it has to fit the room and ranking lists.</summary>
    public const int MaxLength = 20;

    public static ChangeNickName Create()
    {
        var canvas = Ui.CreateCanvas(ObjectName, sortingOrder: SortingOrder);
        var holder = Ui.CreateRect("Holder", canvas.Transform);
        holder.Stretch();
        Ui.CreateImage("Backdrop", holder.Transform, new Color(0, 0, 0, 0.6f)).GetComponent<RectTransform>()!.Stretch();
        var panel = MenuLook.Panel("Panel", holder.Transform, new Vector2(640, 300)).Transform;
        MenuLook.Heading(panel, "Nickname.Title", 300, 600);
        var field = Ui.CreateInputField("Name", panel, "", 26);
        field.CharacterLimit = MaxLength;
        field.SceneObject.GetComponent<Image>()!.Color = new Color(0.05f, 0.055f, 0.07f);
        field.SceneObject.GetComponent<Image>()!.Roundness = 0.15f;
        field.RectTransform.SizeDelta = new Vector2(520, 54);
        field.RectTransform.AnchoredPosition = new Vector2(0, 10);
        var apply = MenuLook.Button("Apply Button", panel, "Nickname.Apply", new Vector2(240, 54), Ui.Accent);
        apply.RectTransform.AnchoredPosition = new Vector2(-130, -95);
        var cancel = MenuLook.Button("Cancel Button", panel, "Nickname.Cancel", new Vector2(240, 54));
        cancel.RectTransform.AnchoredPosition = new Vector2(130, -95);

        var dialog = canvas.SceneObject.AddComponent<ChangeNickName>();
        dialog.Holder = holder.SceneObject;
        dialog.ApplyButton = apply;
        dialog.CancelButton = cancel;
        dialog.InputField = field;
        return dialog;
    }
}
