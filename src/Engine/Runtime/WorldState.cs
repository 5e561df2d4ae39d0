using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>
/// What belongs to one world rather than to the process: each kind of state made on first use, one per world,
/// so two worlds in one process (two tests side by side, a tool beside a game) never see each other's.
/// </summary>
public sealed class WorldState
{
    // Lazy, so state made from several threads at once is still made once (a service that starts work when made).
    private readonly ConcurrentDictionary<Type, Lazy<object>> _parts = new();

    /// <summary>This world's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>()
        where T : class, new() => (T)_parts.GetOrAdd(typeof(T), static _ => new Lazy<object>(static () => new T())).Value;

    /// <summary>This world's <typeparamref name="T"/>, made by <paramref name="make"/> from <paramref name="arg"/> on first use (state that needs its world, say).</summary>
    public T Get<T, TArg>(Func<TArg, T> make, TArg arg)
        where T : class =>
        (T)_parts.GetOrAdd(typeof(T), static (_, made) => new Lazy<object>(() => made.Make(made.Arg)!), (Make: make, Arg: arg)).Value;
}
