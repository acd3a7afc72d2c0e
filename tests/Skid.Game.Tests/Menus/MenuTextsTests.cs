/*
 * Checks that the texts of the start and menu scenes have translations and that a shown label uses
 * the device language. The first test gathers the keys of the LocalizedText components and looks
 * them up in the language under test; the second reads a finished button label in German.
 */
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

public sealed class MenuTextsTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("German")]
    public void EveryTextOfTheStartAndMenuScenes_IsTranslated(string language)
    {
        using var f = new MenuFixture(mobile: true, language);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var scene in new[] { StartScene.SceneName, MainMenuScene.SceneName })
        {
            Assert.True(Scenes.Load(scene));
            f.Step();
            // Inactive objects count too, so windows that are still hidden contribute their keys.
            foreach (var text in Scenes.FindObjectsOfType<LocalizedText>(includeInactive: true)) keys.Add(text.Key);
        }
        // Two known keys, since an empty set would pass the final check without testing anything.
        Assert.Contains("Start.Notice", keys);
        Assert.Contains("Settings.ChangeNickname", keys);
        Localization.SetLanguage(language);
        Assert.Equal(language, Localization.CurrentLanguage);
        var missing = keys.Where(k => !Localization.TryGet(k, out var t) || string.IsNullOrWhiteSpace(t)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void ShownLabels_ReadTheSelectedLanguage()
    {
        using var f = new MenuFixture(language: "German");
        f.OpenMenu();
        var settings = MenuFixture.Find<CustomButton>("Settings Button").GetComponentInChildren<Label>(includeInactive: true)!;
        Assert.Equal("Einstellungen", settings.Text);
    }
}
