using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Platform.And;
using System.Text.Json.Nodes;

namespace Downloader;

/// <summary>The launch step machine: once per frame it starts the stage of the current action step.</summary>
public sealed class Main : Component
{
    private eGameStep _curGameStep = eGameStep.None;

    /// <summary>One row of the step machine: the report sent first, the stage started, the step stored afterwards.</summary>
    internal sealed record StageRow(string? Report, string? Outcome, Action Start, eGameStep Wait);

    /// <summary>The current world's stages that have an action step, by that step; tests replace rows of it.</summary>
    internal static Dictionary<eGameStep, StageRow> Stages => World.Current.State.Get<StageTable>().Rows;

    /// <summary>The step the machine stands at: an action step until its stage has started, then its wait step.</summary>
    public eGameStep CurrentStep => _curGameStep;

    internal static Dictionary<eGameStep, StageRow> DefaultStages() => new()
    {
        [eGameStep.CopyStreamFile] = new(null, null, () => AssetBundleMgr.Instance.LocalCopy.Run(), eGameStep.CopyStreamFileWait),
        [eGameStep.GetServerConfig] = new(PlatformDefine.hotupdate, null, () => AssetBundleMgr.Instance.ServerConfig.Run(), eGameStep.GetServerConfigWait),
        [eGameStep.CompareMd5Config] = new(null, null, () => AssetBundleMgr.Instance.Md5Config.Run(), eGameStep.CompareMd5ConfigWait),
        [eGameStep.DownLoadAssetBundle] = new(null, null, () => AssetBundleMgr.Instance.DownLoad.Run(), eGameStep.DownLoadAssetBundleWait),
        [eGameStep.LoadAssetBundle] = new(PlatformDefine.hotupdate_result, PlatformDefine.ClassField_OK, () => AssetBundleMgr.Instance.ABLoader.Run(), eGameStep.LoadAssetBundleWait),
        [eGameStep.AppDomainInital] = new(PlatformDefine.game_init, null, () => AppDomainMgr.Instance.Initial(), eGameStep.AppDomainInitalWait),
    };

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossSceneLoads();

        // Subscribed at creation rather than on the first frame, so an init callback of the host that arrives
        // before this component's first frame still starts the launch; the step is acted on after Initial.
        ActionMain.OnChangeGameStep += OnChangeGameStep;
        SceneObject.World.Scheduler.TaskFailed += OnTaskFailed;
    }

    protected override void OnFirstFrame()
    {
        AssetBundleMgr.Instance.Initial();
        NetControl.Instance.Initial();
    }

    protected override void OnFrame()
    {
        if (!SceneObject.World.State.Get<StageTable>().Rows.TryGetValue(_curGameStep, out var row))
        {
            return;
        }

        var step = _curGameStep;
        if (row.Report != null)
        {
            try
            {
                SendLaunchReport(row.Report, row.Outcome);
            }
            catch (Exception ex)
            {
                // A report is news for the host, not a condition of the stage; thrown out of here it would keep
                // the step and be sent again every frame.
                Log.Error(PlatformDefine.TAG_AND + "The report " + row.Report + " at " + step + " could not be sent: " + ex);
            }
        }

        try
        {
            row.Start();
        }
        catch (Exception ex)
        {
            // Storing the wait step below keeps a failing start from running again every frame.
            LaunchFailure.Report(step, ex.Message, ex);
        }

        _curGameStep = row.Wait;
    }

    protected override void OnDestroyed()
    {
        ActionMain.OnChangeGameStep -= OnChangeGameStep;
        SceneObject.World.Scheduler.TaskFailed -= OnTaskFailed;
    }

    protected override void OnQuit()
    {
        ActionMain.OnApplicationQuit?.Invoke();
    }

    /// <summary>Sends a launch report: "ACTION" set to the stage name and, where given, "CLASSFIELD" to the outcome.</summary>
    internal static void SendLaunchReport(string stageName, string? outcome)
    {
        if (SdkPFAction.OnHandleSDK == null)
        {
            return;
        }

        var request = new JsonObject { [PlatformDefine.ACTION] = stageName };
        if (outcome != null)
        {
            request[PlatformDefine.CLASSFIELD] = outcome;
        }

        SdkPFAction.OnHandleSDK.Invoke(eSdkHandleCode.CODE_UserExtData, JsonText.Write(request));
    }

    // A stage's frame task that throws would otherwise leave the launch waiting in the stage for good. The logic
    // host's wait step stays after the launch ends, so failures of the logic's own tasks are left to the logic.
    private void OnTaskFailed(Engine.Tasks.FrameTask task, Exception error)
    {
        var step = _curGameStep;
        if (step is >= eGameStep.CopyStreamFileWait and <= eGameStep.LoadAssetBundleWait && (int)step % 2 == 0)
        {
            LaunchFailure.Report(step - 1, "the stage's task " + task.Name + " failed: " + error.Message, error);
        }
    }

    private void OnChangeGameStep(eGameStep step)
    {
        Log.Info(PlatformDefine.TAG_AND + "OnChangeGameStep:" + step + " time:" + Time.RealtimeSinceStartup.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _curGameStep = step;
        if (step == eGameStep.GamingLoop)
        {
            // From the moment the game's loop runs, the later bundle groups come in the background.
            AssetBundleMgr.Instance.GameRuns();
        }
    }

    /// <summary>One world's stage table, so a row a test replaces is replaced for its own launch only.</summary>
    private sealed class StageTable
    {
        public Dictionary<eGameStep, StageRow> Rows { get; } = DefaultStages();
    }
}
