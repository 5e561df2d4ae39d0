// A logic whose entry point fails: the test assembly itself is loaded as the logic to show it.
namespace Logic;

public static class LogicMain
{
    public static void LoginMainInitial() => throw new InvalidOperationException("from the logic");
}
