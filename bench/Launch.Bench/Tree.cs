namespace Launch.Bench;

/// <summary>A built source tree: its launcher and content tool, under a label for the tables.</summary>
internal sealed record Tree(string Label, string Root)
{
    public string Launcher => System.IO.Path.Combine(Root, "src/App/bin/Release/net10.0/launcher.dll");

    public string Content => System.IO.Path.Combine(Root, "src/ContentTool/bin/Release/net10.0/content.dll");
}
