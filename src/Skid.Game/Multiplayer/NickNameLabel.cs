using Skid.Engine;

/// <summary>The name label put over every networked car: a world-space text, registered as a template under
/// the name the multiplayer settings give it.</summary>
public static class NickNameLabel
{
    public const string DefaultName = "NickNameInWorld";
    /// <summary>Line height of the name, metres.</summary>
    public const float CharacterSize = 0.45f;

    /// <summary>The registered template; built and registered on first need when it is missing.</summary>
    public static SceneObject Find()
    {
        var settings = B.MultiplayerSettings;
        if (settings.NickNameInWorld is { } found) return found;
        var name = settings.NickNameInWorldName.Length > 0 ? settings.NickNameInWorldName : DefaultName;
        var template = Build(name);
        Templates.Register(name, template);
        return template;
    }

    public static SceneObject Build(string name)
    {
        var root = new SceneObject(name, Scene.None);
        var text = root.AddComponent<TextMesh3D>();
        text.CharacterSize = CharacterSize;
        return root;
    }
}
