namespace Skid.Velmar.Tests.Network;

/// <summary>The transport's log (and standard output) are the process's: a test that counts the transport's
/// lines runs alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportLogCollection
{
    public const string Name = "Transport log";
}
