namespace Logic;

/// <summary>Entry point of the sample game logic.</summary>
public static class LogicMain
{
    public static void LoginMainInitial()
    {
    }
}
