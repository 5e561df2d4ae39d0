using LauncherApp;

var (options, error, answered) = AppOptions.Parse(args, Console.Out);
if (answered)
{
    return (int)LauncherExit.Done;
}

if (options == null)
{
    Console.Error.WriteLine("launcher: " + error);
    AppOptions.WriteUsage(Console.Error);
    return (int)LauncherExit.Usage;
}

return (int)LauncherRun.Run(options);
