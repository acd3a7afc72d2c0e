using Skid.Engine;

/// <summary>How the shop's action button looks in one lock state: the localisation key of its caption and
/// the colour set of the button.</summary>
public sealed class ButtonState
{
    /// <summary>Localisation key of the caption; a text with "{0}" gets the number 10.5.</summary>
    public string ButtonStr = "";
    public ColorBlock ColorBlock = ColorBlock.Default;

    public ButtonState() { }

    public ButtonState(string buttonStr, ColorBlock colorBlock)
    {
        ButtonStr = buttonStr;
        ColorBlock = colorBlock;
    }
}
