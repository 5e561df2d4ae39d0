using LauncherApp;

var (options, error, helpShown) = AppOptions.Parse(args, Console.Out);
if (helpShown)
{
    return 0;
}

if (options == null)
{
    Console.Error.WriteLine("launcher: " + error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

return LauncherRun.Run(options);
