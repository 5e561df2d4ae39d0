/*
 * Exits with Done if parsing alone answered, Usage if it failed, else the run's own code.
 */
using LauncherApp;

var (options, error, answered) = AppOptions.Parse(args, Console.Out);
if (answered)
{
    return (int)LauncherExit.Done;
}

if (options == null)
{
    Console.Error.WriteLine(AppOptions.UsageError(error!));
    return (int)LauncherExit.Usage;
}

return (int)LauncherRun.Run(options);
