using Engine.Logging;

namespace Engine.Widgets;

/// <summary>An ordered list of callbacks. The same callback may be added more than once and then runs once per entry.</summary>
public sealed class ListenerList(string what = "click")
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last entry equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
        }
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"A {what} listener failed: {ex}");
            }
        }
    }
}
