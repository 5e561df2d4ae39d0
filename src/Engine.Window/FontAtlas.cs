using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Makes a font from a font file's bytes for the given characters at one pixel size, packing the glyphs into the
/// texture itself: the window library's own packing sizes the texture too small for a few large glyphs (one Chinese
/// character at 140 pixels, say) and writes past its end.
/// </summary>
internal static unsafe class FontAtlas
{
    private const int Padding = 4;

    /// <summary>The font, to be released with the library's font unloading; null when the file holds no font.</summary>
    public static Font? Load(byte[] file, int pixels, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, pixels, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var count = codepoints.Length;
        var (width, rowHeight) = AtlasSize(glyphs, count, pixels);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        var height = Place(glyphs, count, recs, width, rowHeight);
        var atlas = new Image
        {
            Data = Paint(glyphs, count, recs, width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    // A square-ish power-of-two width that holds the widest glyph, and the height of one row of padded glyphs.
    private static (int Width, int RowHeight) AtlasSize(GlyphInfo* glyphs, int count, int pixels)
    {
        var rowHeight = pixels;
        var totalWidth = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height);
            widest = Math.Max(widest, glyphs[i].Image.Width);
            totalWidth += glyphs[i].Image.Width + (2 * Padding);
        }

        rowHeight += 2 * Padding;
        var side = Math.Max(widest + (2 * Padding), (int)Math.Ceiling(Math.Sqrt((double)totalWidth * rowHeight)));
        var width = (int)Math.Max(64, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)side));
        return (width, rowHeight);
    }

    // Glyphs left to right in rows of one height; returns the atlas height the rows take.
    private static int Place(GlyphInfo* glyphs, int count, Rectangle* recs, int width, int rowHeight)
    {
        int x = 0, y = 0;
        for (var i = 0; i < count; i++)
        {
            var step = glyphs[i].Image.Width + (2 * Padding);
            if (x + step > width)
            {
                x = 0;
                y += rowHeight;
            }

            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += step;
        }

        return y + rowHeight;
    }

    // White with the glyph's coverage as alpha, as the library's own atlas is.
    private static byte* Paint(GlyphInfo* glyphs, int count, Rectangle* recs, int width, int height)
    {
        var pixelsOut = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++)
        {
            pixelsOut[2 * i] = 255;
            pixelsOut[(2 * i) + 1] = 0;
        }

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }

            var source = (byte*)image.Data;
            var r = recs[i];
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    pixelsOut[((((int)r.Y + row) * width) + (int)r.X + column) * 2 + 1] = source[(row * image.Width) + column];
                }
            }
        }

        return pixelsOut;
    }
}
