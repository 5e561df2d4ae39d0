namespace Launch.Bench;

/// <summary>A built source tree: its launcher and content tool, under a label for the tables.</summary>
internal sealed record Tree(string Label, string Root)
{
    public string Launcher => System.IO.Path.Combine(Root, "src/App/bin/Release/net10.0/launcher.dll");

    public string Content => System.IO.Path.Combine(Root, "src/ContentTool/bin/Release/net10.0/content.dll");

    /// <summary>Whether this launcher can write a frame log (older ones cannot).</summary>
    public bool HasFrameLog { get; } = LauncherHelpMentions(Root, "--frame-log");

    private static bool LauncherHelpMentions(string root, string text)
    {
        var launcher = System.IO.Path.Combine(root, "src/App/bin/Release/net10.0/launcher.dll");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet", [launcher, "--help"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = System.Diagnostics.Process.Start(info)!;
        var help = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return help.Contains(text, StringComparison.Ordinal);
    }
}
