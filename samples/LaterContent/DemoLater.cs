namespace LaterContent;

/// <summary>
/// The demo's content that is not needed before play, made from nothing but a seed so the same bytes come out on
/// every machine and none of it is kept in the repository: ten backgrounds of about 2 MB each (the group
/// "backgrounds", fetched after start) and a gold star (the group "gold", fetched when the player asks).
/// </summary>
public static class DemoLater
{
    public const int Backgrounds = 10;
    public const int Width = 1280;
    public const int Height = 720;

    /// <returns>the paths written</returns>
    public static List<string> Write(string src)
    {
        var written = new List<string>();
        void Put(string bundle, string file, byte[] bytes)
        {
            var folder = Path.Combine(src, bundle);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, file);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        for (var i = 1; i <= Backgrounds; i++)
        {
            // Two digits, so the names sort in their order and the group's bundles come in it.
            var number = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            Put("backgrounds" + number, "Background" + number + ".png", Background(i));
        }

        Put("gold", "GoldStar.png", GoldStar());
        var groups = Path.Combine(src, "groups.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "groups.json"), groups, overwrite: true);
        written.Add(groups);
        return written;
    }

    /// <summary>A sky from a dusk colour down to the horizon's, with grain: the grain keeps the bundle as large as the picture, as real art would be.</summary>
    public static byte[] Background(int number)
    {
        var (top, bottom) = Skies[(number - 1) % Skies.Length];
        var pixels = new byte[Width * Height * 3];
        var grain = new Grain((uint)number);
        for (var y = 0; y < Height; y++)
        {
            var t = y / (float)(Height - 1);
            for (var x = 0; x < Width; x++)
            {
                var i = ((y * Width) + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    var value = top[c] + ((bottom[c] - top[c]) * t) + grain.Next(24) - 12;
                    pixels[i + c] = (byte)Math.Clamp((int)value, 0, 255);
                }
            }
        }

        return Png.Rgb(Width, Height, pixels);
    }

    /// <summary>A five-pointed gold star on a clear ground, 96 pixels square, the size of the ui's star.</summary>
    public static byte[] GoldStar()
    {
        const int size = 96;
        var corners = Enumerable.Range(0, 10).Select(k =>
        {
            var radius = k % 2 == 0 ? 46.0 : 19.0;
            var angle = (-Math.PI / 2) + (k * Math.PI / 5);
            return (X: 48 + (radius * Math.Cos(angle)), Y: 50 + (radius * Math.Sin(angle)));
        }).ToArray();
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                if (!Inside(corners, x + 0.5, y + 0.5))
                {
                    continue;
                }

                var i = ((y * size) + x) * 4;
                var shade = 1 - (y / (float)size * 0.35f);
                pixels[i] = (byte)(255 * shade);
                pixels[i + 1] = (byte)(200 * shade);
                pixels[i + 2] = (byte)(40 * shade);
                pixels[i + 3] = 255;
            }
        }

        return Png.Rgba(size, size, pixels);
    }

    private static readonly (float[] Top, float[] Bottom)[] Skies =
    [
        ([24, 38, 92], [246, 164, 92]),
        ([12, 60, 120], [140, 210, 235]),
        ([60, 20, 80], [240, 120, 140]),
        ([10, 30, 50], [70, 150, 130]),
    ];

    // Even-odd rule over the polygon's edges.
    private static bool Inside((double X, double Y)[] polygon, double x, double y)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if ((polygon[i].Y > y) != (polygon[j].Y > y)
                && x < ((polygon[j].X - polygon[i].X) * (y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y)) + polygon[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>xorshift32: the same numbers from the same seed on every runtime, which <see cref="Random"/> does not promise.</summary>
    private sealed class Grain(uint seed)
    {
        private uint _state = (seed * 2654435761u) | 1;

        public int Next(int below)
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (int)(_state % (uint)below);
        }
    }
}
