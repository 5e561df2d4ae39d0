/*
 * Checks how a Canvas turns anchors, pivots and offsets into screen rectangles, and how sliders,
 * image lookup and draw order work on the same tree. Most tests build a canvas with NewCanvas,
 * hang widgets below it and call Arrange with a size, since rectangles are only computed then. One
 * leaves that to the world's frames. The numbers rest on a reference size of 1280 by 720, at which
 * the scale is 1.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// A field is enough to isolate the tests, as xUnit makes a new instance, and so a new world,
    /// for each case.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private (Canvas Canvas, SceneObject Root) NewCanvas()
    {
        var root = new SceneObject(_t.World, "Canvas");
        return (root.AddComponent<Canvas>(), root);
    }

    [Theory]
    // canvas size, anchor, pivot, position, size -> expected rect
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 540, 310, 200, 100)]
    [InlineData(1280, 720, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1280, 720, 1, 1, 1, 1, -10, -10, 100, 50, 1170, 660, 100, 50)]
    // Twice the reference size: offsets and sizes scale by 2 around the anchor.
    [InlineData(2560, 1440, 0.5f, 0, 0.5f, 0, 0, 30, 400, 60, 880, 60, 800, 120)]
    // Wider than the reference: the scale fits the height, anchors still follow the width.
    [InlineData(2560, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 1180, 310, 200, 100)]
    public void Fixed_size_rectangles_sit_at_their_anchor_scaled_to_the_reference(
        float w, float h, float ax, float ay, float px, float py, float x, float y, float sw, float sh,
        float ex, float ey, float ew, float eh)
    {
        var (canvas, root) = NewCanvas();
        var box = WidgetFactory.AddImage(root, "Box", Color.White);
        // The start is anchor times canvas size, plus scaled position, minus pivot times scaled
        // size. In the first case x is 0.5 * 1280 + 0 - 0.5 * 200 = 540. At 2560 by 1440 the scale
        // is 2, so x is 1280 - 0.5 * 800 = 880 and y is 0 + 30 * 2 = 60.
        box.Transform.Place(new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(sw, sh));
        canvas.Arrange(w, h);
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), box.ScreenRect);
    }

    [Fact]
    public void Stretched_rectangles_follow_the_parent_and_nest()
    {
        var (canvas, root) = NewCanvas();
        var panel = WidgetFactory.AddImage(root, "Panel", Color.White);
        // Both vertical anchors are at 1, so the height comes from the offsets alone: from 720 -
        // 170 = 550 up to 720.
        panel.Transform.Stretch(new Vector2(0, 1), new Vector2(1, 1), 0, -170, 0, 0);
        var inner = WidgetFactory.AddImage(panel.SceneObject, "Inner", Color.White);
        // The last two offsets are insets from the far edges, not positions: the width is 1280 -
        // 10 - 10 = 1260 and the height 170 - 10 - 10 = 150.
        inner.Transform.Stretch(Vector2.Zero, Vector2.One, 10, 10, 10, 10);
        var half = WidgetFactory.AddImage(inner.SceneObject, "Half", Color.White);
        // Anchors are fractions of the direct parent, so half of inner's 1260 gives 630, not half
        // of the canvas.
        half.Transform.Stretch(Vector2.Zero, new Vector2(0.5f, 1));

        canvas.Arrange(1280, 720);
        Assert.Equal(new ScreenRect(0, 550, 1280, 170), panel.ScreenRect);
        Assert.Equal(new ScreenRect(10, 560, 1260, 150), inner.ScreenRect);
        Assert.Equal(new ScreenRect(10, 560, 630, 150), half.ScreenRect);

        // Half the reference size gives a scale of 0.5: the offset of 170 becomes 85, and the
        // panel starts at 360 - 85 = 275.
        canvas.Arrange(640, 360);
        Assert.Equal(new ScreenRect(0, 275, 640, 85), panel.ScreenRect);
    }

    [Fact]
    public void Offsets_that_cross_give_an_empty_rectangle_not_a_negative_one()
    {
        var (canvas, root) = NewCanvas();
        var box = WidgetFactory.AddImage(root, "Box", Color.White);
        // Insets of 800 from both sides leave 1280 - 1600 = -320, which has to come out as a width
        // of 0.
        box.Transform.Stretch(Vector2.Zero, Vector2.One, 800, 0, 800, 0);
        canvas.Arrange(1280, 720);
        Assert.Equal(0, box.ScreenRect.Width);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_slider_clamps_its_value_and_its_fill_grows_from_the_left(float value, float shown)
    {
        var (canvas, root) = NewCanvas();
        var bar = WidgetFactory.AddImage(root, "Bar", Color.White);
        bar.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 0), new Vector2(400, 20));
        // The slider works on a child image of the bar, which is in place before the slider is
        // added.
        WidgetFactory.AddImage(bar.SceneObject, "Fill", Color.White);
        var slider = bar.SceneObject.AddComponent<Slider>();
        // NaN needs its own care, because Math.Clamp would pass it through; it has to show as 0.
        slider.Value = value;
        canvas.Arrange(1280, 720);

        Assert.Equal(shown, slider.Value);
        // The fill's width is the clamped value times the bar's 400, so 0.25 gives 100, while its
        // left edge stays at 100.
        Assert.Equal(new ScreenRect(100, 0, 400 * shown, 20), slider.Fill!.ScreenRect);
    }

    [Fact]
    public void An_image_named_by_a_template_is_found_through_its_canvas_resolver_once_it_is_known()
    {
        var (canvas, root) = NewCanvas();
        var panel = WidgetFactory.AddImage(root, "Panel", Color.White);
        var image = WidgetFactory.AddImage(panel.SceneObject, "Logo", Color.White);
        image.SourceName = "logo";
        var logo = new ImageAsset("logo", [1, 2, 3]);
        ImageAsset? known = null;
        // The lambda reads the variable known at each call, so setting it later changes the
        // answer.
        canvas.ImageResolver = name => name == "logo" ? known : null;
        var (_, otherRoot) = NewCanvas();
        var elsewhere = WidgetFactory.AddImage(otherRoot, "Logo", Color.White);
        elsewhere.SourceName = "logo";

        // This failed lookup must not be remembered, or the image would stay missing after the
        // asset becomes known.
        Assert.Null(image.ResolveSource());
        known = logo;
        Assert.Same(logo, image.ResolveSource());
        // The second canvas has no resolver, so an image below it must not reach the first
        // canvas's one.
        Assert.Null(elsewhere.ResolveSource());
    }

    [Fact]
    public void Each_frame_lays_out_the_active_canvases_for_the_view_size()
    {
        var (_, root) = NewCanvas();
        var box = WidgetFactory.AddImage(root, "Box", Color.White);
        box.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50));
        var (_, hiddenRoot) = NewCanvas();
        var hiddenBox = WidgetFactory.AddImage(hiddenRoot, "Box", Color.White);
        hiddenRoot.SetActive(false);

        _t.Frames();
        Assert.Equal(new ScreenRect(10, 20, 100, 50), box.ScreenRect);
        _t.World.Layout.SetViewSize(2560, 1440);
        // A new view size moves nothing by itself; the rectangles keep their old values until the
        // next frame lays them out.
        Assert.Equal(new ScreenRect(10, 20, 100, 50), box.ScreenRect);
        _t.Frames();
        Assert.Equal(new ScreenRect(20, 40, 200, 100), box.ScreenRect);
        // An inactive canvas is skipped by the layout, so its box still has the rectangle it was
        // created with.
        Assert.Equal(default, hiddenBox.ScreenRect);
        Assert.Equal([root], _t.World.Layout.Canvases.Select(c => c.SceneObject));
    }

    [Fact]
    public void Hidden_objects_are_not_drawn_and_children_draw_after_parents()
    {
        var (canvas, root) = NewCanvas();
        var back = WidgetFactory.AddImage(root, "Back", Color.White);
        var label = WidgetFactory.AddText(back.SceneObject, "Label", "hi", 20, Color.White);
        var hidden = WidgetFactory.AddImage(root, "Hidden", Color.White);
        hidden.SceneObject.SetActive(false);
        // The expected list is exact, so it also shows that the canvas's root adds no entry of its
        // own.
        Assert.Equal(new Widget[] { back, label }, canvas.DrawOrder());
    }
}
