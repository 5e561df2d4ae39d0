using System.Globalization;
using Downloader;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;
using Engine.Widgets;

namespace Logic;

/// <summary>
/// The game's content that comes after start. The group "backgrounds" arrives in the background while the game runs:
/// a line at the bottom follows it, each background shows as it arrives, and once they are in, every round gets the
/// next. The group "gold" is fetched only when the player asks, with the button beside it, and turns the stars gold.
/// A version without these groups shows neither.
/// </summary>
public sealed class LaterBundles : Component
{
    public const string BackgroundsGroup = "backgrounds";
    public const string GoldBundle = "gold";
    public const string GoldImage = "GoldStar";

    private readonly List<ImageAsset> _backgrounds = [];
    private Text? _line;
    private Text? _goldLabel;
    private Image? _background;
    private StarField? _field;
    private int _shown = -1;
    private bool _fetchingGold;

    protected override void OnFirstFrame()
    {
        _line = SceneObject.Find("Downloads")?.GetComponent<Text>();
        _goldLabel = SceneObject.Find("BtnGold/Text")?.GetComponent<Text>();
        _background = SceneObject.Find("Background")?.GetComponent<Image>();
        _field = SceneObject.GetComponent<StarField>();

        var backgrounds = ContentGroups.Status(BackgroundsGroup);
        SceneObject.Find("Downloads")?.SetActive(backgrounds != null);
        var gold = ContentGroups.Status(GoldBundle);
        SceneObject.Find("BtnGold")?.SetActive(gold != null);
        SceneObject.Find("BtnGold")?.GetComponent<Button>()?.Clicked.AddListener(ToggleGold);

        ContentGroups.OnProgress += OnProgress;
        ContentGroups.OnReady += OnReady;
        ContentGroups.OnFailed += OnFailed;
        ContentGroups.OnBundleReady += OnBundleReady;
        if (_field != null)
        {
            _field.OnRoundStarted += NextBackground;
        }

        if (backgrounds != null)
        {
            ShowLine(backgrounds);

            // A launch that finds some already installed (a run before this one fetched them) starts with those.
            foreach (var bundle in Enumerable.Range(1, backgrounds.Bundles).Select(i => BackgroundsGroup + i.ToString("00", CultureInfo.InvariantCulture)).Where(ContentGroups.IsReady))
            {
                Take(bundle);
            }
        }
    }

    protected override void OnDestroyed()
    {
        ContentGroups.OnProgress -= OnProgress;
        ContentGroups.OnReady -= OnReady;
        ContentGroups.OnFailed -= OnFailed;
        ContentGroups.OnBundleReady -= OnBundleReady;
        if (_field != null)
        {
            _field.OnRoundStarted -= NextBackground;
        }
    }

    /// <summary>The line at the bottom for the backgrounds' group.</summary>
    private static string LineFor(GroupStatus status)
    {
        var count = $"{status.BundlesReady} of {status.Bundles}";
        var bytes = status.BytesTotal > 0 ? $"{Megabytes(status.BytesDone)} of {Megabytes(status.BytesTotal)} MB, " : "";
        return status.State switch
        {
            eGroupState.Ready => $"Backgrounds: all {status.Bundles} here, a new sky every round",
            eGroupState.Downloading => $"Backgrounds: downloading while you play, {bytes}{count}",
            eGroupState.Paused => $"Backgrounds: paused, {bytes}{count}",
            eGroupState.Failed => $"Backgrounds: {count}, trying again ({status.Cause})",
            _ => $"Backgrounds: waiting to download, {count}",
        };
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture);

    // The game knows its own content: the group's bundles are "backgrounds01" on, each holding "Background01" on.
    private static bool IsBackground(string bundle) => bundle.StartsWith(BackgroundsGroup, StringComparison.Ordinal);

    private void OnProgress(GroupStatus status)
    {
        if (status.Name == BackgroundsGroup)
        {
            ShowLine(status);
        }
    }

    private void OnReady(string group)
    {
        if (group == BackgroundsGroup && ContentGroups.Status(group) is { } status)
        {
            Log.Info(LogicMain.Tag + "group " + group + " ready");
            ShowLine(status);
        }
    }

    private void OnFailed(string group, string cause)
    {
        Log.Info(LogicMain.Tag + "group " + group + " failed: " + cause);
        if (group == BackgroundsGroup && ContentGroups.Status(group) is { } status)
        {
            ShowLine(status);
        }
    }

    private void OnBundleReady(string bundle)
    {
        if (IsBackground(bundle))
        {
            Take(bundle);
        }
    }

    private void ShowLine(GroupStatus status)
    {
        if (_line != null)
        {
            _line.Content = LineFor(status);
        }
    }

    // Opens the arrived bundle and shows its background at once, so the player sees the download land.
    private void Take(string bundle) =>
        ContentGroups.LoadBundle(bundle, loader =>
        {
            var number = bundle[BackgroundsGroup.Length..];
            if (loader?.LoadAssetBundleObj<ImageAsset>("Background" + number) is { } image && !_backgrounds.Contains(image))
            {
                _backgrounds.Add(image);
                Show(_backgrounds.Count - 1);
                Log.Info(LogicMain.Tag + "background " + number + " shown");
            }
        });

    private void NextBackground()
    {
        if (_backgrounds.Count > 1)
        {
            Show((_shown + 1) % _backgrounds.Count);
        }
    }

    private void Show(int index)
    {
        _shown = index;
        if (_background != null)
        {
            _background.Source = _backgrounds[index];
            _background.Color = Color.White;
        }
    }

    private void ToggleGold()
    {
        if (_field == null || _fetchingGold)
        {
            return;
        }

        if (_field.StarImage != null)
        {
            _field.StarImage = null;
            SetGoldLabel("Gold stars: off");
            return;
        }

        _fetchingGold = true;
        SetGoldLabel(ContentGroups.IsReady(GoldBundle) ? "Gold stars: opening..." : "Gold stars: downloading...");
        ContentGroups.LoadBundle(GoldBundle, loader =>
        {
            _fetchingGold = false;
            if (loader?.LoadAssetBundleObj<ImageAsset>(GoldImage) is { } image)
            {
                _field.StarImage = image;
                SetGoldLabel("Gold stars: on");
                Log.Info(LogicMain.Tag + "gold stars on");
            }
            else
            {
                SetGoldLabel("Gold stars: not fetched, try again");
            }
        });
    }

    private void SetGoldLabel(string text)
    {
        if (_goldLabel != null)
        {
            _goldLabel.Content = text;
        }
    }
}
