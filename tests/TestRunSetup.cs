using System.Runtime.CompilerServices;

namespace Skid.Testing;

/// <summary>Compiled into every test project (tests/Directory.Build.targets): runs before the project's first
/// test.</summary>
internal static class TestRunSetup
{
    [ModuleInitializer]
    internal static void BeforeAnyTest() => TestDataFolder.Use();
}
