namespace Integration.Tests;

/// <summary>
/// What a class's tests share (a store, a pair of servers), started in the background as the class starts where it can
/// run, so that it is up by the time a test asks for it rather than started by the first test while the others wait.
/// A start that failed fails each test that asks, with its cause.
/// </summary>
public sealed class EarlyStart<T>
{
    private readonly Lazy<T> _value;
    private readonly Task _start;

    public EarlyStart(Func<T> start, bool canRun)
    {
        _value = new(start);
        _start = canRun ? Task.Run(Start) : Task.CompletedTask;
    }

    public T Value => _value.Value;

    /// <summary>Waits for the start begun with the class to end; whether there is a value to dispose of.</summary>
    public bool Started()
    {
        _start.Wait();
        return _value.IsValueCreated;
    }

    private void Start()
    {
        try
        {
            _ = _value.Value;
        }
        catch (Exception)
        {
            // Kept by the Lazy, which throws it again to every test that asks.
        }
    }
}
