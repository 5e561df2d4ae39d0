using System.Diagnostics;
using System.Text;

namespace Engine.Window;

/// <summary>
/// Picks the fonts text is drawn with, in fallback order: a font given in the settings, then the system's sans-serif
/// font for Latin text and one that covers Chinese, found through fontconfig. Collections (.ttc) are skipped:
/// the window library cannot load them.
/// </summary>
public static class FontFinder
{
    private static readonly string[] _wellKnown =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    public static List<string> Find(string? preferred)
    {
        var fonts = new List<string>();
        if (preferred != null)
        {
            if (!File.Exists(preferred))
            {
                throw new FileNotFoundException($"The font '{preferred}' does not exist.", preferred);
            }

            fonts.Add(Path.GetFullPath(preferred));
        }

        fonts.Add(FontConfig("fc-match", "-f", "%{file}", "sans-serif:lang=en"));
        fonts.Add(FontConfig("fc-match", "-f", "%{file}", "sans-serif:lang=zh-cn"));
        var chinese = FontConfig("fc-list", ":lang=zh-cn", "file").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':'))
            .OrderByDescending(f => f.Contains("Sans", StringComparison.OrdinalIgnoreCase))
            .ThenBy(f => f, StringComparer.Ordinal);
        fonts.AddRange(chinese);
        fonts.AddRange(_wellKnown);
        return fonts.Where(f => f.Length > 0 && Usable(f)).Distinct().ToList();
    }

    private static bool Usable(string file) =>
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(file);

    // Arguments go to the program one by one; no shell is involved.
    private static string FontConfig(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in args)
            {
                psi.ArgumentList.Add(arg);
            }

            using var process = Process.Start(psi)!;

            // Read while the program runs, so that a long answer cannot fill the pipe and hold the program up.
            var output = new StringBuilder();
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data != null)
                {
                    lock (output)
                    {
                        output.Append(line.Data).Append('\n');
                    }
                }
            };
            process.BeginOutputReadLine();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return "";
            }

            // After the program ended this waits only for the last lines of its output.
            process.WaitForExit();
            lock (output)
            {
                return output.ToString().Trim();
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "";
        }
    }
}
