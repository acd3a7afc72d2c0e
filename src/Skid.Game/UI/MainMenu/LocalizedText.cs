using Skid.Engine;

/// <summary>
/// Shows the translation of <see cref="Key"/> on the label of its object: looked up each time the object
/// becomes enabled and again whenever the language changes while it is, so a label built before the
/// language was chosen, or left on screen across a change, always reads in the current language.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Key = "";

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Refresh;

    private void Refresh()
    {
        // A label of an abandoned runtime (a finished test) is never disabled; it lets go here.
        if (!Exists(this))
        {
            Localization.LanguageChanged -= Refresh;
            return;
        }
        var label = GetComponent<Label>();
        if (label is not null && Key.Length > 0) label.Text = Localization.Get(Key);
    }

    /// <summary>Gives <paramref name="label"/> the text of <paramref name="key"/>, kept in the current language.</summary>
    public static Label Bind(Label label, string key)
    {
        label.Text = Localization.Get(key);
        label.SceneObject.AddComponent<LocalizedText>().Key = key;
        return label;
    }
}
