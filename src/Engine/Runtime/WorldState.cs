using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>
/// What belongs to one world rather than to the process: each kind of state made on first use, one per world,
/// so two worlds in one process (two tests side by side, a tool beside a game) never see each other's.
/// </summary>
public sealed class WorldState
{
    private readonly ConcurrentDictionary<Type, Lazy<object>> _parts = new();

    /// <summary>This world's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>()
        where T : class, new() => Get(static () => new T());

    /// <summary>This world's <typeparamref name="T"/>, made by <paramref name="make"/> on first use, once however many threads ask at once.</summary>
    public T Get<T>(Func<T> make)
        where T : class => (T)_parts.GetOrAdd(typeof(T), static (_, make) => new Lazy<object>(make), make).Value;
}
