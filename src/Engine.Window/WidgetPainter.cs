/*
 * Paints one frame of widgets through Raylib and computes the hash that decides whether a frame
 * needs painting. Both walks take the laid-out canvases in the same order and handle the same two
 * widget kinds, images and text; other widgets are passed over in both. Rectangles arrive already
 * placed on the screen, while corner radii and text sizes are multiplied by the canvas scale here.
 * Textures are uploaded at an image's first drawing and kept until disposal, which has to come
 * before the window closes, as WindowHost does. Drawing must happen between its BeginDrawing and
 * EndDrawing calls.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Runtime;
using Engine.Widgets;
using Raylib_cs;
using WColor = Engine.Widgets.Color;
using WImage = Engine.Widgets.Image;
using WText = Engine.Widgets.Text;

namespace Engine.Window;

/// <summary>Draws the world's canvases with the window library: images, nine-sliced images, rounded fills and text.</summary>
internal sealed class WidgetPainter(TextPainter text) : IDisposable
{
    /// <summary>
    /// A null value records an image that could not be decoded, so it is neither decoded nor logged
    /// again on later frames.
    /// </summary>
    private readonly Dictionary<ImageAsset, Texture2D?> _textures = [];

    /// <summary>Draws the canvases where the world's frame laid them out.</summary>
    public void Draw(World world)
    {
        foreach (var canvas in world.Layout.Canvases)
        {
            // Later widgets are painted over earlier ones, so this order decides what covers what.
            foreach (var widget in canvas.DrawOrder())
            {
                switch (widget)
                {
                    case WImage image:
                        DrawImage(image, canvas.Scale);
                        break;
                    case WText label:
                        DrawText(label, canvas.Scale);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// A hash of everything <see cref="Draw"/> would draw (places, colours, texts, images), so a frame whose screen
    /// did not change can go undrawn.
    /// </summary>
    public static int Fingerprint(World world)
    {
        // HashCode is seeded per process, so compare results only within one run. A new property
        // that affects drawing must be added here too, or a change to it alone would leave the old
        // picture on screen.
        var hash = new HashCode();
        foreach (var canvas in world.Layout.Canvases)
        {
            // Radii and text sizes depend on the scale, which the widgets' own values do not show.
            hash.Add(canvas.Scale);
            foreach (var widget in canvas.DrawOrder())
            {
                switch (widget)
                {
                    case WImage image:
                        hash.Add(image.ScreenRect);
                        hash.Add(image.DrawColor);
                        hash.Add(image.DrawGradientColor);
                        hash.Add(image.ResolveSource());
                        hash.Add(HashCode.Combine(image.Slice.Left, image.Slice.Top, image.Slice.Right, image.Slice.Bottom));
                        hash.Add(image.CornerRadius);
                        break;
                    case WText label:
                        hash.Add(label.ScreenRect);
                        hash.Add(label.Content);
                        hash.Add(label.Color);
                        hash.Add(label.Size);
                        hash.Add(label.Horizontal);
                        hash.Add(label.Vertical);
                        hash.Add(label.Wrap);
                        hash.Add(label.LineSpacing);
                        break;
                }
            }
        }

        return hash.ToHashCode();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }

    private static Raylib_cs.Color Native(WColor c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle Native(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawImage(WImage image, float scale)
    {
        var rect = image.ScreenRect;
        var color = Native(image.DrawColor);
        var bottom = Native(image.DrawGradientColor);
        // An image whose top colour is transparent still counts as visible when its gradient
        // colour is not.
        if (rect.Width <= 0 || rect.Height <= 0 || (color.A == 0 && bottom.A == 0))
        {
            return;
        }

        // A texture takes precedence over gradient and rounding; with no source, or one that gave
        // no texture, the fills below are used.
        if (image.ResolveSource() is { } source && Texture(source) is { } texture)
        {
            var whole = new Rectangle(0, 0, texture.Width, texture.Height);
            if (image.Slice.IsEmpty)
            {
                Raylib.DrawTexturePro(texture, whole, Native(rect), Vector2.Zero, 0, color);
            }
            else
            {
                // The borders are passed on as they stand, without the canvas scale that the
                // corner radius gets.
                var patch = new NPatchInfo
                {
                    Source = whole,
                    Left = image.Slice.Left,
                    Top = image.Slice.Top,
                    Right = image.Slice.Right,
                    Bottom = image.Slice.Bottom,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(texture, patch, Native(rect), Vector2.Zero, 0, color);
            }

            return;
        }

        // A gradient is filled with square corners whatever the radius, and a scaled radius of
        // half a pixel or less counts as square.
        var radius = image.CornerRadius * scale;
        if (bottom.A > 0)
        {
            Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), color, bottom);
        }
        else if (radius > 0.5f)
        {
            // Raylib takes roundness as a share of half the shorter side: radius 10 in a 100 by 40
            // box gives 20 / 40 = 0.5, and radius 30 gives 1.5, capped to 1.
            var roundness = Math.Min(1f, 2 * radius / Math.Min(rect.Width, rect.Height));
            Raylib.DrawRectangleRounded(Native(rect), roundness, 12, color);
        }
        else
        {
            Raylib.DrawRectangleRec(Native(rect), color);
        }
    }

    private void DrawText(WText label, float scale)
    {
        if (string.IsNullOrEmpty(label.Content) || label.Color.A == 0)
        {
            return;
        }

        var rect = label.ScreenRect;
        var pixels = Math.Max(1, label.Size * scale);
        // Wrapping measures at the same pixel size as the drawing below, so line breaks agree with
        // the drawn widths.
        var lines = TextLayout.Lines(label.Content, rect.Width, s => text.Measure(s, pixels), label.Wrap);
        var lineHeight = pixels * label.LineSpacing;
        var total = lines.Count * lineHeight;
        // Text taller than its box is not clipped here: two lines of 30 centred in a height of 40
        // start 10 above the top.
        var y = label.Vertical switch
        {
            TextAlign.Start => rect.Y,
            TextAlign.End => rect.Bottom - total,
            _ => rect.Y + ((rect.Height - total) / 2),
        };
        var color = Native(label.Color);
        foreach (var line in lines)
        {
            var width = text.Measure(line, pixels);
            var x = label.Horizontal switch
            {
                TextAlign.Start => rect.X,
                TextAlign.End => rect.Right - width,
                _ => rect.X + ((rect.Width - width) / 2),
            };
            // Splits the extra line spacing evenly above and below: 20 pixel text at spacing 1.5
            // has 30 pixel lines and starts 5 down.
            text.Draw(line, new Vector2(x, y + ((lineHeight - pixels) / 2)), pixels, color);
            y += lineHeight;
        }
    }

    private Texture2D? Texture(ImageAsset asset)
    {
        if (_textures.TryGetValue(asset, out var cached))
        {
            return cached;
        }

        Texture2D? texture = null;
        var image = Raylib.LoadImageFromMemory(".png", asset.PngBytes);
        // A failed decode leaves an empty image of width 0.
        if (image.Width > 0)
        {
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture.Value, TextureFilter.Bilinear);
        }
        else
        {
            Logging.Log.Error($"Image '{asset.Name}' is not a readable PNG; its widget draws nothing.");
        }

        // The texture holds its own copy in graphics memory, so the decoded pixels can be freed.
        Raylib.UnloadImage(image);
        _textures[asset] = texture;
        return texture;
    }
}
