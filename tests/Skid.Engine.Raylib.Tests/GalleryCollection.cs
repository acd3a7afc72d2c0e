namespace Skid.Engine.Raylib.Tests;

/// <summary>The gallery tests register the lab scenes, which are the process's, and build them headless:
/// they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GalleryCollection
{
    public const string Name = "Gallery";
}
