// A logic whose entry point fails: the test assembly itself is loaded as the logic to show it.
namespace Logic;

public static class LogicMain
{
    public static void LoginMainInitial() => Start(3);

    private static void Start(int level) => throw new InvalidOperationException("from the logic", new FormatException("level " + level));
}
