using System.Runtime.CompilerServices;

namespace Skid.Game.Tests;

internal static class AssemblyNetwork
{
    /// <summary>No test may take the local region's fixed port (a game on this machine may hold it): every local
    /// region a test hosts is on a free port.</summary>
    [ModuleInitializer]
    internal static void UseFreeLocalPort() => OnlineRegions.LocalPortOverride = 0;
}
