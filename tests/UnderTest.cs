using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Compiled into every test assembly, so that no test, however it starts, can write into a player's data folder or
/// find a neighbour test's world current.
/// </summary>
internal static class UnderTest
{
    // Runs before any code of the test assembly does, so even a test that sets up nothing is covered.
#pragma warning disable CA2255 // a test assembly is exactly where a module initializer belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Mark()
    {
        Engine.Runtime.AppPaths.RefuseDefaultDataFolder("a test sets its own (a temporary folder) before anything reads it");
        Engine.Runtime.World.KeepFlowsApart();
    }
}
