/*
 * Measures and draws strings one character at a time, taking for each the first face in list order
 * that covers it, or the built-in font when none does. Measure and Draw both go through Advance,
 * which asks FontFor for the font, so the two agree on widths. FontFor records new characters on
 * the face and rasterises on demand, so merely measuring can load or unload textures. Both calls
 * therefore need an open window, and Dispose has to run before that window closes.
 */
using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Draws text with a per-character fallback across a list of fonts. Each font is rasterised only for the characters
/// it has been asked for, at a few pixel sizes, and loaded again when texts bring new characters.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>
    /// Must stay ascending: FontFor takes the first size that is large enough, and the last one as
    /// the ceiling.
    /// </summary>
    private static readonly int[] _sizes = [24, 48, 96, 160];
    private readonly List<Face> _faces = [];
    /// <summary>
    /// Characters already reported as uncovered, so a text drawn every frame logs each of them
    /// once.
    /// </summary>
    private readonly HashSet<int> _uncovered = [];

    public TextPainter(IEnumerable<string> fontFiles)
    {
        foreach (var file in fontFiles)
        {
            try
            {
                _faces.Add(new Face(file, FontCoverage.Read(file)));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"Font '{file}' skipped: {ex.Message}");
            }
        }

        if (_faces.Count == 0)
        {
            Log.Error("No usable font found; text falls back to the built-in font, which has no Chinese. Install fonts-dejavu-core and fonts-droid-fallback, or pass --font FILE.");
        }

        foreach (var face in _faces)
        {
            // Printable ASCII is seeded so that a size's first load already holds it and such text
            // causes no reload. Version can stay at 0 because nothing is loaded yet.
            for (var cp = 0x20; cp < 0x7F; cp++)
            {
                if (face.Coverage.Covers(cp))
                {
                    face.Codepoints.Add(cp);
                }
            }
        }
    }

    public IReadOnlyList<string> FontFiles => _faces.Select(f => f.File).ToList();

    public float Measure(string text, float pixels)
    {
        var width = 0f;
        foreach (var cp in Codepoints(text))
        {
            width += Advance(cp, pixels, out _, out _);
        }

        return width;
    }

    public void Draw(string text, Vector2 position, float pixels, Raylib_cs.Color color)
    {
        var x = position.X;
        foreach (var cp in Codepoints(text))
        {
            var advance = Advance(cp, pixels, out var font, out var drawSize);
            if (cp != ' ')
            {
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, position.Y), drawSize, color);
            }

            x += advance;
        }
    }

    public void Dispose()
    {
        foreach (var face in _faces)
        {
            foreach (var (font, _) in face.Loaded.Values)
            {
                Raylib.UnloadFont(font);
            }

            face.Loaded.Clear();
        }
    }

    private float Advance(int cp, float pixels, out Font font, out float drawSize)
    {
        font = FontFor(cp, pixels);
        drawSize = pixels;
        var index = Raylib.GetGlyphIndex(font, cp);
        // Glyph metrics are in pixels at the loaded size. With a BaseSize of 48 and text at 30, an
        // AdvanceX of 24 becomes 24 * 30 / 48 = 15.
        var scale = pixels / font.BaseSize;
        var glyph = font.Glyphs[index];
        // The built-in font carries no advances, so a zero falls back to the width of the glyph's
        // rectangle in the atlas.
        return glyph.AdvanceX != 0 ? glyph.AdvanceX * scale : font.Recs[index].Width * scale;
    }

    /// <summary>
    /// Gives the font to use for one character at about the wanted size. The result holds only
    /// until a later call reloads that size or drops the face, so callers ask again for each
    /// character instead of keeping it.
    /// </summary>
    private Font FontFor(int cp, float pixels)
    {
        var face = _faces.FirstOrDefault(f => f.Coverage.Covers(cp));
        if (face == null)
        {
            if (_uncovered.Add(cp))
            {
                Log.Error($"No font covers U+{cp:X4}; it is drawn with the built-in font.");
            }

            return Raylib.GetFontDefault();
        }

        // A new character makes every loaded size of this face stale, but each is reloaded only
        // when next asked for.
        if (face.Codepoints.Add(cp))
        {
            face.Version++;
        }

        // The 0.9 allows slight magnification before stepping up: 26 pixels needs 23.4 and uses
        // 24, 27 needs 24.3 and uses 48, and 200 exceeds the list and uses 160.
        var size = _sizes.FirstOrDefault(s => s >= pixels * 0.9f, _sizes[^1]);
        if (!face.Loaded.TryGetValue(size, out var loaded) || loaded.Version != face.Version)
        {
            if (face.Loaded.ContainsKey(size))
            {
                Raylib.UnloadFont(loaded.Font);
            }

            var codepoints = face.Codepoints.Order().ToArray();
            if (Load(face, size, codepoints) is not { } font)
            {
                // Dropped, so the next face that covers the character (or the built-in font) draws it from now on.
                Log.Error($"Font '{face.File}' could not be read; it is no longer used.");
                // This size's old font was already unloaded above, so its entry must go before the
                // loop or it would be unloaded twice.
                face.Loaded.Remove(size);
                foreach (var (other, _) in face.Loaded.Values)
                {
                    Raylib.UnloadFont(other);
                }

                _faces.Remove(face);
                // The recursion ends because each round removes a face, and an empty list leads to
                // the built-in font.
                return FontFor(cp, pixels);
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loaded = (font, face.Version);
            face.Loaded[size] = loaded;
        }

        return loaded.Font;
    }

    private static Font? Load(Face face, int size, int[] codepoints)
    {
        try
        {
            return FontAtlas.Load(face.Bytes, size, codepoints);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<int> Codepoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.ConvertToUtf32(text, i);
            // A character beyond U+FFFF fills two chars, so the low half is skipped: U+1F600
            // yields one code point, not two.
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }

            yield return cp;
        }
    }

    private sealed class Face(string file, FontCoverage coverage)
    {
        public string File { get; } = file;

        public FontCoverage Coverage { get; } = coverage;

        /// <summary>The file's bytes, read once: a face is loaded again at each new size and whenever texts bring new characters.</summary>
        public byte[] Bytes => _bytes ??= System.IO.File.ReadAllBytes(File);

        private byte[]? _bytes;

        public HashSet<int> Codepoints { get; } = [];

        public int Version { get; set; }

        /// <summary>
        /// Keyed by pixel size; the stored Version is the face's at load time, and a mismatch marks
        /// the font stale.
        /// </summary>
        public Dictionary<int, (Font Font, int Version)> Loaded { get; } = [];
    }
}
