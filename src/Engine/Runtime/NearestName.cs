namespace Engine.Runtime;

/// <summary>The known name a mistyped one most likely meant, for a command line that suggests it.</summary>
public static class NearestName
{
    /// <summary>The name of <paramref name="known"/> closest to <paramref name="typed"/> in edits (a swap of two neighbours counts one), or null when none is near.</summary>
    public static string? Of(string typed, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in known)
        {
            var distance = Distance(typed, name);
            if (distance < bestDistance)
            {
                (best, bestDistance) = (name, distance);
            }
        }

        // Near enough to be a slip rather than another word: a couple of edits, more in a long name.
        return best != null && bestDistance <= Math.Max(2, typed.Length / 4) ? best : null;
    }

    /// <summary>A command line's reason for a token it does not know, with the known name it most likely meant.</summary>
    public static string Unrecognized(string token, IEnumerable<string> known) =>
        $"Unrecognized command or argument '{token}'" + (Of(token, known) is { } near ? $"; did you mean '{near}'?" : ".");

    /// <summary>Edits from one text to another: insertions, deletions, replacements and swaps of neighbours.</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
