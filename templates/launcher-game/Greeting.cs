using Downloader;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Engine.Widgets;

namespace Logic;

/// <summary>
/// A logic component, placed by the template "Hello": shows a text asset in its object's text widget and lets it
/// pulse. Public fields are set from the template's "values".
/// </summary>
public sealed class Greeting : Component
{
    public string Bundle = "text";

    public string Asset = "Welcome";

    public float PulseSeconds = 2;

    private Text? _text;

    protected override void OnFirstFrame()
    {
        _text = SceneObject.GetComponent<Text>();
        var asset = AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName(Bundle)?.LoadAssetBundleObj<TextAsset>(Asset);
        if (_text != null && asset != null)
        {
            _text.Content = asset.Text.Trim();
        }

        Log.Info(LogicMain.Tag + "greeting " + (asset == null ? "missing" : asset.Text.Trim()));
    }

    protected override void OnFrame()
    {
        if (_text == null || PulseSeconds <= 0)
        {
            return;
        }

        var phase = Time.GameTime % PulseSeconds / PulseSeconds;
        var alpha = 155 + (int)(100 * Math.Abs(1 - 2 * phase));
        _text.Color.A = (byte)alpha;
    }
}
