using System.Globalization;

namespace Engine.Storage;

/// <summary>Sizes as people read them, the same in the launcher and the content tool.</summary>
public static class ByteSize
{
    /// <summary>
    /// A size in the unit that shows it ("312 B", "7.4 KB", "12.4 MB", "1.2 GB", in units of 1024), so that a small
    /// update does not read as "0.0 MB".
    /// </summary>
    public static string Text(double bytes)
    {
        bytes = Math.Max(0, bytes);
        if (bytes < 1024)
        {
            return ((long)bytes).ToString(CultureInfo.InvariantCulture) + " B";
        }

        string[] units = ["KB", "MB", "GB"];
        var unit = 0;
        var value = bytes / 1024;

        // Rounding decides the unit, so 1023.97 KB reads as "1.0 MB" rather than "1024.0 KB".
        while (unit < units.Length - 1 && Math.Round(value, 1) >= 1024)
        {
            value /= 1024;
            unit++;
        }

        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    /// <summary>"1 file", "3 files": a count with its noun.</summary>
    public static string Count(long count, string noun) => count.ToString(CultureInfo.InvariantCulture) + " " + noun + (count == 1 ? "" : "s");
}
