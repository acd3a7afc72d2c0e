namespace Skid.Velmar.Tests.Bridge;

/// <summary>The tests of engine clients register and remove the same object template, which is the
/// process's: they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineClientsCollection
{
    public const string Name = "Engine clients";
}
