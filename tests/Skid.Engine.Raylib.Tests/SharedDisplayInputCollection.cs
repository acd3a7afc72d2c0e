namespace Skid.Engine.Raylib.Tests;

/// <summary>A test that moves the shared display's pointer and types into the window under it runs alone,
/// after the window tests that run side by side: another game's window there would take its input.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedDisplayInputCollection
{
    public const string Name = "Input on the shared display";
}
