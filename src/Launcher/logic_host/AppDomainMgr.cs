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

    private static AppDomainMgr? _instance;
    private LogicLoadContext? _appdomain;
    private MemoryStream? _dllStream;

    public static AppDomainMgr Instance => _instance ??= new AppDomainMgr();

    /// <summary>Development path: take the logic from the packaged folder's "/DLL/Logic.dll" instead of the bundle "dll".</summary>
    public bool UseHotLogicAssembly { get; set; }

    internal static void ResetForTests() => _instance = null;

    /// <summary>The loaded logic assembly; null until it has loaded.</summary>
    public Assembly? LogicAssembly { get; private set; }

    public void Initial()
    {
        if (UseHotLogicAssembly)
        {
            TimerMgr.Run(LoadHotLogicAssembly());
            return;
        }

        AndroidLoadHotLogicAssembly();
    }

    /// <summary>Loads the assembly, binds it to the host's assemblies, calls its entry point and raises <see cref="eGameStep.GamingLoop"/>.</summary>
    public void LoadLogicAssembly(byte[] dllBytes)
    {
        _appdomain = new LogicLoadContext();
        _dllStream = new MemoryStream(dllBytes, writable: false);
        Assembly assembly;
        try
        {
            assembly = _appdomain.LoadFromStream(_dllStream);
        }
        catch (BadImageFormatException ex)
        {
            Fail("the asset " + LogicAssetName + " of bundle " + DllBundleName + " is not a loadable assembly: " + ex.Message);
            return;
        }

        LogicAssembly = assembly;
        InitializeInterpreter();
        try
        {
            // A logic without the entry point is not an error: it simply has nothing to start.
            var method = assembly.GetType(EntryTypeName)?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
            method?.Invoke(null, null);
        }
        catch (Exception ex)
        {
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Fail(EntryTypeName + "." + EntryMethodName + " failed: " + cause.GetType().Name + ": " + cause.Message);
            Log.Error(cause.ToString());
            return;
        }

        ActionMain.OnChangeGameStep?.Invoke(eGameStep.GamingLoop);
        Main.SendLaunchReport(PlatformDefine.game_init_result, PlatformDefine.ClassField_OK);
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
            Fail("the bundle " + DllBundleName + " is not in the server's digest list.");
            return;
        }

        var mismatch = CheckDigest();
        if (mismatch != null)
        {
            Fail(mismatch);
            return;
        }

        var asset = loader.LoadAssetBundleObj<TextAsset>(LogicAssetName);
        if (asset == null)
        {
            Fail(loader.AssetBundleValue == null
                ? "the bundle " + DllBundleName + " did not load from " + loader.strABUrl + "."
                : "the bundle " + DllBundleName + " holds no asset " + LogicAssetName + ".");
            return;
        }

        LoadLogicAssembly(asset.Bytes);
    }

    /// <summary>Null when the bundle file matches the remote list's digest; otherwise the reason, naming the bundle.</summary>
    private static string? CheckDigest()
    {
        var entry = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig?.AssetsBundleMD5List.FirstOrDefault(e => e.key == DllBundleName);
        if (entry == null)
        {
            return "the server's digest list has no entry for the bundle " + DllBundleName + ".";
        }

        var file = AssetBundleMgr.Instance.PathConfig.strLocalAssetBundlePath + "/" + DllBundleName;
        string actual;
        try
        {
            using var stream = File.OpenRead(file);
            actual = Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the bundle " + DllBundleName + " cannot be read from " + file + ": " + ex.Message;
        }

        return string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase)
            ? null
            : "the bundle " + DllBundleName + " at " + file + " has the digest " + actual + ", the server lists " + entry.value + ".";
    }

    private IEnumerator LoadHotLogicAssembly()
    {
        yield return null;
        var file = AppPaths.PackagedFolder + "/DLL/Logic.dll";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail("the development logic " + file + " cannot be read: " + ex.Message);
            yield break;
        }

        LoadLogicAssembly(bytes);
    }

    // Reported once; the step machine has stored the wait step, so nothing is tried again until the step is raised anew.
    private static void Fail(string cause) => LaunchFailure.Report(eGameStep.AppDomainInital, cause);
}
