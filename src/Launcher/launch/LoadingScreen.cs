/*
 * Lays out the launch screen in code: Build makes the canvas, then the background with its
 * scenery, titles and bottom progress strip, then the forced-update dialog, and last the
 * components that drive them. Those components find their widgets by path, so the object names and
 * nesting here are a contract with the lookup strings in LoadingUI and DownloadDetailLine. The
 * class keeps no state between calls, so a second Build makes a second, independent tree with its
 * own subscribers to the launch hubs.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.Widgets;

namespace Downloader;

/// <summary>
/// Builds the loading screen's widget tree under an object named "LoadingUI", with the paths <see cref="LoadingUI"/>
/// looks up, then adds <see cref="LoadingUI"/>, the download detail line and the launch-failure dialog.
/// </summary>
public static class LoadingScreen
{
    /// <summary>
    /// Reaches the screen through LoadingTexts.Default, so a "title" in the game's own text asset
    /// replaces it.
    /// </summary>
    public const string GameTitle = "云海之境";

    public static readonly Color Background = new(14, 22, 38);
    public static readonly Color BarTrack = new(34, 46, 68);
    /// <summary>
    /// Colours the percentage text as well as the bar, so the two change together.
    /// </summary>
    public static readonly Color BarFill = new(245, 185, 66);

    /// <param name="texts">the title, subtitle and status line; <see cref="LoadingTexts.Default"/> when not given</param>
    public static LoadingUI Build(World world, LoadingTexts? texts = null)
    {
        texts ??= LoadingTexts.Default;
        var root = new SceneObject(world, "LoadingUI");
        root.AddComponent<Canvas>();
        var up = new Vector2(0.5f, 0);
        var centre = new Vector2(0.5f, 0.5f);

        var bg = WidgetFactory.AddImage(root, "ImageBg", Background);
        bg.GradientColor = new Color(32, 62, 100);
        BuildScenery(bg.SceneObject);

        // The shadow is the same text at the same size, shifted by (4, 5) and added before the
        // title so that it lies beneath; change both rectangles together.
        WidgetFactory.AddText(bg.SceneObject, "TextTitleShadow", texts.Title, 96, new Color(4, 8, 18, 150)).Transform
            .Place(new Vector2(0.5f, 0.34f), centre, new Vector2(4, 5), new Vector2(1000, 130));
        var title = WidgetFactory.AddText(bg.SceneObject, "TextTitle", texts.Title, 96, new Color(250, 236, 206));
        title.Transform.Place(new Vector2(0.5f, 0.34f), centre, Vector2.Zero, new Vector2(1000, 130));
        var subtitle = WidgetFactory.AddText(bg.SceneObject, "TextSubtitle", texts.Subtitle, 22, new Color(190, 204, 226));
        subtitle.Transform.Place(new Vector2(0.5f, 0.34f), up, new Vector2(0, 72), new Vector2(800, 34));

        var downImage = WidgetFactory.AddImage(bg.SceneObject, "ImageDown", new Color(6, 12, 24, 0));
        downImage.GradientColor = new Color(6, 12, 24, 235);
        var down = downImage.SceneObject;
        // A full-width strip along the bottom edge, 190 high: both anchors sit at the bottom and
        // the top inset of -190 raises the upper side. The offsets of its children count down from
        // the strip's top.
        RectTransform.Of(down).Stretch(new Vector2(0, 1), new Vector2(1, 1), 0, -190, 0, 0);

        var explain = WidgetFactory.AddText(down, "TextExplain", "", 24, new Color(226, 230, 238), TextAlign.Start);
        explain.Transform.Place(up, new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(960, 36));

        var slider = WidgetFactory.AddImage(down, "SliderLoading", BarTrack, 11).SceneObject;
        RectTransform.Of(slider).Place(up, new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(960, 22));
        // Insets of 3 leave 954 x 16 of the 960 x 22 track for the fill, so its radius of 8 is
        // half its height, as 11 is for the track.
        var fillArea = WidgetFactory.Child(slider, "FillArea");
        RectTransform.Of(fillArea).Stretch(Vector2.Zero, Vector2.One, 3, 3, 3, 3);
        WidgetFactory.AddImage(fillArea, "Fill", BarFill, 8);
        var sliderWidget = slider.AddComponent<Slider>();
        sliderWidget.FillPath = "FillArea/Fill";

        var percent = WidgetFactory.AddText(down, "TextSlider", "", 24, BarFill, TextAlign.End);
        percent.Transform.Place(up, new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(960, 36));

        var detail = WidgetFactory.AddText(down, "TextDetail", "", 18, new Color(150, 160, 178));
        detail.Transform.Place(up, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(960, 28));

        BuildForcedUpdateDialog(root);

        // Added only once the whole tree stands, because LoadingUI and DownloadDetailLine look up
        // their widgets once, on creation, and a widget missing then stays unused.
        var loading = root.AddComponent<LoadingUI>();
        // Setting this after creation is early enough: the status is first written half a second
        // after the first frame.
        loading.StatusText = texts.StatusText;
        root.AddComponent<DownloadDetailLine>();
        root.AddComponent<LaunchFailureDialog>();
        // Subscribes to DownloadQuestion on creation; without a subscriber a large update starts
        // unasked.
        root.AddComponent<DownloadSizeDialog>();
        return loading;
    }

    // A night sky over a sea of clouds, from plain shapes: stars, a moon with its halo, two layers of cloud banks.
    private static void BuildScenery(SceneObject bg)
    {
        var centre = new Vector2(0.5f, 0.5f);
        (float X, float Y, float R)[] stars =
        [
            (0.08f, 0.10f, 3), (0.17f, 0.22f, 2), (0.26f, 0.07f, 2), (0.33f, 0.17f, 3), (0.44f, 0.06f, 2), (0.57f, 0.12f, 2),
            (0.63f, 0.25f, 3), (0.70f, 0.06f, 2), (0.88f, 0.14f, 3), (0.94f, 0.30f, 2), (0.12f, 0.34f, 2), (0.91f, 0.05f, 2),
        ];
        var sky = WidgetFactory.Child(bg, "Sky");
        for (var i = 0; i < stars.Length; i++)
        {
            var (x, y, r) = stars[i];
            // A radius of half the side turns each square into a disc; the moon and its halos do
            // the same.
            WidgetFactory.AddImage(sky, "Star" + i, new Color(255, 246, 220, 170), r).Transform
                .Place(new Vector2(x, y), centre, Vector2.Zero, new Vector2(2 * r, 2 * r));
        }

        var moon = new Vector2(0.8f, 0.2f);
        // Largest first, so the smaller halo and then the moon lie on top.
        WidgetFactory.AddImage(sky, "MoonHaloOuter", new Color(160, 180, 220, 18), 150).Transform.Place(moon, centre, Vector2.Zero, new Vector2(300, 300));
        WidgetFactory.AddImage(sky, "MoonHalo", new Color(200, 200, 210, 30), 105).Transform.Place(moon, centre, Vector2.Zero, new Vector2(210, 210));
        WidgetFactory.AddImage(sky, "Moon", new Color(250, 222, 160), 62).Transform.Place(moon, centre, Vector2.Zero, new Vector2(124, 124));

        (float X, float Y, float W, float H)[] back = [(0.05f, 0.60f, 420, 90), (0.32f, 0.63f, 520, 80), (0.62f, 0.59f, 460, 100), (0.92f, 0.62f, 480, 86)];
        (float X, float Y, float W, float H)[] front = [(0.15f, 0.72f, 560, 110), (0.48f, 0.75f, 640, 100), (0.83f, 0.71f, 600, 120)];
        var clouds = WidgetFactory.Child(bg, "Clouds");
        AddCloudBank(clouds, "Back", back, new Color(46, 76, 118));
        AddCloudBank(clouds, "Front", front, new Color(70, 104, 150));
        // Uses the front bank's colour so that the clouds merge into it; keep the two equal. On a
        // 720-high canvas it starts at 547, above the lower edge of each front cloud (571 to 590).
        WidgetFactory.AddImage(clouds, "Sea", new Color(70, 104, 150)).Transform.Stretch(new Vector2(0, 0.76f), Vector2.One);
    }

    private static void AddCloudBank(SceneObject parent, string name, (float X, float Y, float W, float H)[] banks, Color color)
    {
        for (var i = 0; i < banks.Length; i++)
        {
            var (x, y, w, h) = banks[i];
            // Half the height as radius gives each bank fully round ends.
            WidgetFactory.AddImage(parent, name + i, color, h / 2).Transform
                .Place(new Vector2(x, y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        }
    }

    /// <summary>
    /// Built active; LoadingUI hides it on creation, and fills in the explanation and attaches the
    /// button's click when an update is forced.
    /// </summary>
    private static void BuildForcedUpdateDialog(SceneObject root)
    {
        var dialog = WidgetFactory.AddImage(root, "ForcedUpdatingGB", new Color(0, 0, 0, 170)).SceneObject;
        var panel = WidgetFactory.AddImage(dialog, "FUImg", ModalDialog.PanelColor, 16);
        panel.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 380));
        var box = panel.SceneObject;

        WidgetFactory.AddText(box, "TextTitle", "发现新版本", 36, ModalDialog.TitleColor).Transform
            .Stretch(Vector2.Zero, new Vector2(1, 0), 32, 28, 32, -84);
        var explain = WidgetFactory.AddText(box, "TextFUExplain", "", 26, ModalDialog.MessageColor);
        explain.Wrap = true;
        // In the 680 x 380 panel this leaves 584 x 170 for the text: it starts 16 below the title,
        // which ends at 84, and stops 18 above the button, whose top is 92 from the bottom.
        explain.Transform.Stretch(Vector2.Zero, Vector2.One, 48, 100, 48, 110);

        WidgetFactory.AddButton(box, "BtnFUSure", "立即更新", ModalDialog.AccentColor, new Color(40, 28, 8)).Transform
            .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(220, 64));
    }
}
