using System.Collections;
using System.Globalization;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tasks;
using Engine.Widgets;
using Platform.And;

namespace Downloader;

/// <summary>
/// The loading screen: a progress bar that counts the launch's action steps, a cycling loading text, and the
/// forced-update dialog. It hears the launch only through <see cref="ActionMain"/>.
/// </summary>
public sealed class LoadingUI : Component
{
    private SceneObject? forcedUpdateTF;
    private Button? btnFUSure;
    private Text? textFUExplain;
    private Slider? sliderLoading;
    private Text? textSliderNum;
    private Text? textExplain;
    private bool isExplain = true;
    private int numExplain;
    private float addStep;
    private int numStep;
    private readonly int allStep = 10;

    /// <summary>Steps counted so far and the bar's share per step, for the tests of the bar.</summary>
    internal int NumStep => numStep;

    internal float AddStep => addStep;

    /// <summary>The status line shown while loading, before the cycling dots.</summary>
    public string StatusText { get; set; } = LoadingTexts.Default.StatusText;

    // Each action step moves the bar once: a retry raises the failed step, and often the steps after it, again.
    private readonly HashSet<eGameStep> _counted = [];

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossSceneLoads();
        forcedUpdateTF = SceneObject.Find("ForcedUpdatingGB");
        btnFUSure = SceneObject.Find("ForcedUpdatingGB/FUImg/BtnFUSure")?.GetComponent<Button>();
        textFUExplain = SceneObject.Find("ForcedUpdatingGB/FUImg/TextFUExplain")?.GetComponent<Text>();
        sliderLoading = SceneObject.Find("ImageBg/ImageDown/SliderLoading")?.GetComponent<Slider>();
        textSliderNum = SceneObject.Find("ImageBg/ImageDown/TextSlider")?.GetComponent<Text>();
        textExplain = SceneObject.Find("ImageBg/ImageDown/TextExplain")?.GetComponent<Text>();

        forcedUpdateTF?.SetActive(false);
        if (sliderLoading != null)
        {
            sliderLoading.Value = 0;
        }

        if (textSliderNum != null)
        {
            textSliderNum.Content = "";
        }

        // Subscribed at creation rather than on the first frame: the host's first init answer can raise the first
        // launch step at the start of frame 1, before any first-frame callback, and the bar must count it.
        ActionMain.OnChangeGameStep += OnChangeGameStep;
        ActionMain.OnForcedUpdating += OnForcedUpdating;
        ActionMain.OnNetDataGetOver += OnNetDataGetOver;
    }

    protected override void OnFirstFrame()
    {
        StartTask(changeSliderNum());
        StartTask(changeExplain());
    }

    private void OnChangeGameStep(eGameStep step)
    {
        // Counting a step again would let retries fill the bar and end the loading before the game has started.
        if (step is (eGameStep.CopyStreamFile or eGameStep.GetServerConfig or eGameStep.CompareMd5Config or eGameStep.DownLoadAssetBundle
            or eGameStep.LoadAssetBundle or eGameStep.AppDomainInital or eGameStep.GamingLoop) && _counted.Add(step))
        {
            numStep++;
        }
    }

    private void OnNetDataGetOver() => numStep = allStep;

    private void OnForcedUpdating()
    {
        if (forcedUpdateTF == null)
        {
            return;
        }

        if (textFUExplain != null)
        {
            textFUExplain.Content = RemoteConfig() is { } remote ? remote.updateExplain ?? "" : "已发布最新版本，请先更新";
        }

        forcedUpdateTF.SetActive(true);
        btnFUSure?.Clicked.AddListener(OnFUSure);
    }

    private void OnFUSure()
    {
        if (RemoteConfig() is { } remote && !string.IsNullOrEmpty(remote.updateUrl))
        {
            var address = remote.updateUrl + AssetBundleMgr.Instance.ServerConfig.GetChannelId + ".apk";
            Log.Info(PlatformDefine.TAG_AND + address);
            UrlOpener.Open(address);
        }
    }

    private IEnumerator changeSliderNum()
    {
        // The first frame shows where the bar starts, also when a step was counted before that frame.
        var shown = false;
        while (numStep < allStep + 1)
        {
            if (shown && addStep < numStep * 0.1f)
            {
                addStep += 0.01f;
            }

            shown = true;

            if (sliderLoading != null)
            {
                sliderLoading.Value = addStep;
            }

            if (textSliderNum != null)
            {
                textSliderNum.Content = ((int)(addStep * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            }

            if (!(addStep < 1))
            {
                break;
            }

            yield return null;
        }

        ActionMain.OnLoadingOver?.Invoke();

        // Read defensively: the bar can complete before the server configuration was ever read.
        var config = AssetBundleMgr.Instance.ServerConfig;
        Log.Info(PlatformDefine.TAG_AND + RemoteConfig()?.updateUrl + config?.GetChannelId + ".apk");
        isExplain = false;
    }

    private IEnumerator changeExplain()
    {
        if (!isExplain)
        {
            yield break;
        }

        yield return new Delay(0.5f);
        while (true)
        {
            if (textExplain != null)
            {
                textExplain.Content = StatusText + " " + new string('。', numExplain);
            }

            numExplain++;
            if (numExplain >= 6)
            {
                numExplain = 0;
            }

            if (!isExplain)
            {
                yield break;
            }

            yield return new Delay(0.5f);
        }
    }

    private static AssetBundleServer? RemoteConfig() =>
        AssetBundleMgr.Instance.ServerConfig is { } config ? config.RemoteServerConfig : null;
}
