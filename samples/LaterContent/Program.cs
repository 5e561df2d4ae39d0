/*
 * Passes its one argument to DemoLater.Write and prints the file count and size; another argument
 * count returns 2.
 */
using LaterContent;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: LaterContent SRC  (writes the demo's later bundles and its groups.json into the content source SRC)");
    return 2;
}

var written = DemoLater.Write(args[0]);
Console.WriteLine($"LaterContent: wrote {written.Count} files ({written.Sum(f => new FileInfo(f).Length) / (1024.0 * 1024):0.0} MB) into {args[0]}");
return 0;
