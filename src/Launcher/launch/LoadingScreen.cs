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
    public const string GameTitle = "云海之境";

    public static readonly Color Background = new(14, 22, 38);
    public static readonly Color BarTrack = new(34, 46, 68);
    public static readonly Color BarFill = new(245, 185, 66);

    public static LoadingUI Build(World world)
    {
        var root = new SceneObject(world, "LoadingUI");
        root.AddComponent<Canvas>();
        var up = new Vector2(0.5f, 0);
        var centre = new Vector2(0.5f, 0.5f);

        var bg = WidgetFactory.AddImage(root, "ImageBg", Background).SceneObject;
        WidgetFactory.AddImage(bg, "Horizon", new Color(28, 44, 72)).Transform.Stretch(new Vector2(0, 0.45f), new Vector2(1, 1));
        WidgetFactory.AddImage(bg, "Sun", new Color(245, 185, 66, 60), 140).Transform
            .Place(new Vector2(0.5f, 0.45f), centre, Vector2.Zero, new Vector2(280, 280));

        var title = WidgetFactory.AddText(bg, "TextTitle", GameTitle, 88, new Color(250, 236, 206));
        title.Transform.Place(new Vector2(0.5f, 0.3f), centre, Vector2.Zero, new Vector2(1000, 120));
        var subtitle = WidgetFactory.AddText(bg, "TextSubtitle", "REALM OF CLOUDS", 24, new Color(170, 186, 210));
        subtitle.Transform.Place(new Vector2(0.5f, 0.3f), up, new Vector2(0, 70), new Vector2(800, 36));

        var down = WidgetFactory.AddImage(bg, "ImageDown", new Color(6, 10, 20, 190)).SceneObject;
        RectTransform.Of(down).Stretch(new Vector2(0, 1), new Vector2(1, 1), 0, -170, 0, 0);

        var explain = WidgetFactory.AddText(down, "TextExplain", "", 24, new Color(226, 230, 238), TextAlign.Start);
        explain.Transform.Place(up, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(960, 36));

        var slider = WidgetFactory.AddImage(down, "SliderLoading", BarTrack, 11).SceneObject;
        RectTransform.Of(slider).Place(up, new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(960, 22));
        var fillArea = WidgetFactory.Child(slider, "FillArea");
        RectTransform.Of(fillArea).Stretch(Vector2.Zero, Vector2.One, 3, 3, 3, 3);
        WidgetFactory.AddImage(fillArea, "Fill", BarFill, 8);
        var sliderWidget = slider.AddComponent<Slider>();
        sliderWidget.FillPath = "FillArea/Fill";

        var percent = WidgetFactory.AddText(down, "TextSlider", "", 24, BarFill, TextAlign.End);
        percent.Transform.Place(up, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(960, 36));

        var detail = WidgetFactory.AddText(down, "TextDetail", "", 18, new Color(150, 160, 178));
        detail.Transform.Place(up, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(960, 28));

        BuildForcedUpdateDialog(root);

        var loading = root.AddComponent<LoadingUI>();
        root.AddComponent<DownloadDetailLine>();
        root.AddComponent<LaunchFailureDialog>();
        return loading;
    }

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
        explain.Transform.Stretch(Vector2.Zero, Vector2.One, 48, 100, 48, 110);

        WidgetFactory.AddButton(box, "BtnFUSure", "立即更新", ModalDialog.AccentColor, new Color(40, 28, 8)).Transform
            .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(220, 64));
    }
}
