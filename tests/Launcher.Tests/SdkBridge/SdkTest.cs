using DesktopHost;
using Engine.HostBridge;
using Engine.Runtime;
using Engine.Scene;
using Platform.And;

namespace Launcher.Tests.SdkBridge;

/// <summary>A launcher test with the desktop host attached, the SDK manager on "SDKMgr", and what the logic hears recorded.</summary>
public abstract class SdkTest : LauncherTest
{
    protected SdkTest()
    {
        UrlOpener.Handler = Opened.Add;
    }

    protected List<string> Opened { get; } = [];

    protected List<(eSdkCBCode Code, string Msg)> Heard { get; } = [];

    protected DesktopMobileHost Host { get; private set; } = null!;

    protected SDKMgr Sdk { get; private set; } = null!;

    protected string HostLogPath => System.IO.Path.Combine(Root, "host.jsonl");

    /// <summary>Attaches a host with these settings, creates the SDK manager and lets its first answers arrive.</summary>
    protected void Start(DesktopHostSettings? settings = null, IHostPrompts? prompts = null, bool attach = true)
    {
        Host = new DesktopMobileHost((settings ?? new DesktopHostSettings()) with { HostLogPath = HostLogPath, DataFolder = DataDir }, prompts);
        if (attach)
        {
            HostBridge.Attach(Host);
        }

        Sdk = new SceneObject(World, "SDKMgr").AddComponent<SDKMgr>();
        SdkPFAction.OnSDKCallback += (code, msg) => Heard.Add((code, msg));
        Frames(2);
    }

    protected static void Request(eSdkHandleCode code, string msg = "") => SdkPFAction.OnHandleSDK!.Invoke(code, msg);

    protected string[] HostLog() => File.ReadAllLines(HostLogPath);

    public override void Dispose()
    {
        Host?.Dispose();
        base.Dispose();
    }
}
