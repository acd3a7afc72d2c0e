using Skid.Engine;

/// <summary>
/// Shows the translation of <see cref="Key"/> on the label of its object. The text is looked up each time
/// the object becomes enabled, so a label built before the language was chosen reads right once shown.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Key = "";

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is not null && Key.Length > 0) label.Text = Localization.Get(Key);
    }
}
