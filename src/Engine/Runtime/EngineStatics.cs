using Engine.Bundles;
using Engine.Input;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Runtime;

/// <summary>
/// Every piece of process-wide engine state that one test can leave behind for the next, put back as a fresh
/// process has it. A new mutable static belongs here; a test fails until it is.
/// </summary>
internal static class EngineStatics
{
    internal static void Reset()
    {
        Log.ResetForTests();
        AppPaths.ResetForTests();
        AppInfo.ResetForTests();
        UrlOpener.ResetForTests();
        InputState.ResetForTests();
        HostBridge.HostBridge.ResetForTests();
        KeyValueStore.ResetForTests();
        ComponentTypes.ResetForTests();
        OpenArchives.ResetForTests();
        BundleOpening.ResetForTests();
    }
}
