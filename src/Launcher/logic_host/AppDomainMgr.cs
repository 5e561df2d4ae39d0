using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using Platform.And;

namespace Downloader;

/// <summary>
/// Hosts the logic assembly: checks the bundle "dll" against its digest, loads the assembly "Logic" from it into its own
/// load context, calls "Logic.LogicMain"."LoginMainInitial" and ends the launch.
/// </summary>
public class AppDomainMgr
{
    public const string DllBundleName = "dll";
    public const string LogicAssetName = "Logic";
    public const string EntryTypeName = "Logic.LogicMain";
    public const string EntryMethodName = "LoginMainInitial";

    private LogicLoadContext? _appdomain;
    private MemoryStream? _dllStream;

    /// <summary>The current world's logic host, made on first use.</summary>
    public static AppDomainMgr Instance => World.Current.State.Get<AppDomainMgr>();

    /// <summary>Development path: take the logic from the packaged folder's "/DLL/Logic.dll" instead of the bundle "dll".</summary>
    public bool UseHotLogicAssembly { get; set; }

    /// <summary>The loaded logic assembly; null until it has loaded.</summary>
    public Assembly? LogicAssembly { get; private set; }

    public void Initial()
    {
        if (LogicAssembly != null)
        {
            // A second copy beside the first would split every static between them; the logic runs once per world, and the app has one.
            Log.Error(PlatformDefine.TAG_AND + "AppDomainMgr.Initial: the logic assembly is already loaded in this process; it is not loaded again.");
            return;
        }

        if (UseHotLogicAssembly)
        {
            TimerMgr.Run(LoadHotLogicAssembly());
            return;
        }

        AndroidLoadHotLogicAssembly();
    }

    /// <summary>Loads the assembly, binds it to the host's assemblies, calls its entry point and raises <see cref="eGameStep.GamingLoop"/>.</summary>
    public void LoadLogicAssembly(byte[] dllBytes) => LoadLogicAssembly(dllBytes, FailBeforeEntry);

    private void LoadLogicAssembly(byte[] dllBytes, Action<string> failBeforeEntry, IEnumerable<byte[]>? libraries = null)
    {
        if (LogicAssembly != null)
        {
            Log.Error(PlatformDefine.TAG_AND + "AppDomainMgr.LoadLogicAssembly: the logic assembly is already loaded in this process; it is not loaded again.");
            return;
        }

        _appdomain = new LogicLoadContext();
        _appdomain.CarryLibraries(libraries ?? []);
        _dllStream = new MemoryStream(dllBytes, writable: false);
        Assembly assembly;
        try
        {
            assembly = _appdomain.LoadFromStream(_dllStream);
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException)
        {
            failBeforeEntry("the asset " + LogicAssetName + " of bundle " + DllBundleName + " is not a loadable assembly: " + ex.Message);
            return;
        }

        LogicAssembly = assembly;
        InitializeInterpreter();
        var method = assembly.GetType(EntryTypeName)?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (method == null)
        {
            // Not a launch failure: such a logic simply has nothing to start. Said once, since it is rarely meant.
            Log.Error(PlatformDefine.TAG_AND + "The logic assembly has no static method " + EntryMethodName + "() on the type " + EntryTypeName + "; nothing was started.");
        }

        try
        {
            // Unwrapped, so the logic's exception is the one caught, with the stack it was thrown on.
            method?.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        catch (Exception ex)
        {
            // The logic has run in part and may have subscribed or started tasks; starting it again would run it twice.
            LaunchFailure.Report(eGameStep.AppDomainInital, eGameStep.None, EntryTypeName + "." + EntryMethodName + " failed: " + ex.GetType().Name + ": " + ex.Message, remedy: LogicStackRemedy);
            Log.ErrorDetail(LogicFault.Describe(ex, assembly));
            return;
        }

        ActionMain.OnChangeGameStep?.Invoke(eGameStep.GamingLoop);
        try
        {
            Main.SendLaunchReport(PlatformDefine.game_init_result, PlatformDefine.ClassField_OK);
        }
        catch (Exception ex)
        {
            // The game is running by now; a host that cannot take the report does not undo that.
            Log.Error(PlatformDefine.TAG_AND + "The report " + PlatformDefine.game_init_result + " could not be sent: " + ex);
        }
    }

    /// <summary>
    /// Binds the logic to the host. Logic classes derive from the host's component base, its routines are the host's
    /// frame tasks and its callbacks are host delegates, so what is left is sharing the host's assemblies and letting
    /// templates find the logic's components.
    /// </summary>
    public void InitializeInterpreter()
    {
        _appdomain?.ShareHostAssemblies();
        if (LogicAssembly != null)
        {
            // Templates name logic components; they must bind to this copy of the logic.
            ComponentTypes.Prefer(LogicAssembly);
        }
    }

    private void AndroidLoadHotLogicAssembly()
    {
        var loader = AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName(DllBundleName);
        if (loader == null)
        {
            FailBeforeEntry("the bundle " + DllBundleName + " is not in the server's digest list.");
            return;
        }

        // Read once, hashed, and opened from that same buffer: a file changed after the check cannot reach the load.
        var file = loader.strABUrl;
        byte[] bytes;
        try
        {
            // Read on the main thread: a pipe planted there since it was checked would hold the frame for good.
            bytes = Engine.Storage.FileNode.NotRegular(file) is { } special ? throw new IOException(special + ".") : File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FailBeforeEntry("the bundle " + DllBundleName + " cannot be read from " + file + ": " + ex.Message);
            return;
        }

        var mismatch = CheckDigest(bytes, file);
        if (mismatch != null)
        {
            FailBeforeEntry(mismatch);
            return;
        }

        Bundle bundle;
        try
        {
            bundle = BundleFile.Read(bytes, file);
        }
        catch (BundleException ex)
        {
            FailBeforeEntry("the bundle " + DllBundleName + " did not load from " + file + ": " + ex.Message);
            return;
        }

        var asset = bundle.LoadAsset<TextAsset>(LogicAssetName);

        // Libraries the logic needs beyond the runtime and the launcher travel beside it, checked by the same digest.
        var libraries = bundle.Assets.Where(a => a.Key != LogicAssetName && a.Value == AssetKind.Text)
            .Select(a => bundle.LoadAsset<TextAsset>(a.Key)?.Bytes).OfType<byte[]>().ToList();
        bundle.Unload();
        if (asset == null)
        {
            FailBeforeEntry("the bundle " + DllBundleName + " holds no asset " + LogicAssetName + ".");
            return;
        }

        LoadLogicAssembly(asset.Bytes, FailBeforeEntry, libraries);
    }

    /// <summary>Null when the bytes match the remote list's digest; otherwise the reason, naming the bundle.</summary>
    private static string? CheckDigest(byte[] bytes, string file)
    {
        var entry = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig?.AssetsBundleMD5List.FirstOrDefault(e => e.key == DllBundleName);
        if (entry == null)
        {
            return "the server's digest list has no entry for the bundle " + DllBundleName + ".";
        }

        var actual = Convert.ToHexStringLower(MD5.HashData(bytes));
        return string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase)
            ? null
            : "the bundle " + DllBundleName + " at " + file + " has the digest " + actual + ", the server lists " + entry.value + ".";
    }

    private IEnumerator LoadHotLogicAssembly()
    {
        yield return null;
        var file = AppPaths.PackagedFolder + "/DLL/Logic.dll";
        byte[] bytes;
        List<byte[]> libraries;
        try
        {
            bytes = File.ReadAllBytes(file);

            // As in the bundle: the libraries the logic needs lie beside it.
            libraries =
            [
                .. Directory.GetFiles(AppPaths.PackagedFolder + "/DLL", "*.dll")
                    .Where(f => System.IO.Path.GetFileName(f) != "Logic.dll")
                    .Order(StringComparer.Ordinal)
                    .Select(File.ReadAllBytes),
            ];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FailHotLogic("the development logic " + file + " cannot be read: " + ex.Message);
            yield break;
        }

        LoadLogicAssembly(bytes, FailHotLogic, libraries);
    }

    /// <summary>
    /// Before the entry call nothing of the logic has run, so the bundle is marked for fetching again and the retry
    /// goes back to the digest comparison, which downloads and verifies it anew.
    /// </summary>
    private static void FailBeforeEntry(string cause)
    {
        DownloadJournal.Add(DllBundleName);

        LaunchFailure.Report(eGameStep.AppDomainInital, eGameStep.CompareMd5Config, cause);
    }

    // The development logic comes from the packaged folder, not a bundle: the retry reads that file again.
    /// <summary>Where a developer finds the logic's stack, which the one console line leaves out.</summary>
    public const string LogicStackRemedy = "The logic's stack, down to its own lines, is in the log (--log FILE, or --verbose on the console).";

    private static void FailHotLogic(string cause) => LaunchFailure.Report(eGameStep.AppDomainInital, cause);
}
