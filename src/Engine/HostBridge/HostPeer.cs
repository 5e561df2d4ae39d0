namespace Engine.HostBridge;

/// <summary>
/// The host side of a class or object: the methods and static fields it offers. A method is found by its name, its
/// exact parameter types and whether it returns a value, as on the device.
/// </summary>
public class HostPeer(string hostName)
{
    private readonly Dictionary<string, List<Method>> _methods = [];
    private readonly Dictionary<string, Func<object?>> _fields = [];

    /// <summary>The host-side name, used in error messages.</summary>
    public string HostName { get; } = hostName;

    /// <summary>Offers a method without a result.</summary>
    public void Offer(string name, Type[] parameters, Action<object?[]> body) =>
        Add(name, new Method(parameters, null, args =>
        {
            body(args);
            return null;
        }));

    /// <summary>Offers a method with a result of type <typeparamref name="TResult"/> (another peer for a host object).</summary>
    public void Offer<TResult>(string name, Type[] parameters, Func<object?[], TResult> body) =>
        Add(name, new Method(parameters, typeof(TResult), args => body(args)));

    /// <summary>Offers a static field, read each time it is asked for.</summary>
    public void OfferField(string name, Func<object?> read) => _fields[name] = read;

    internal object? ReadField(string name) =>
        _fields.TryGetValue(name, out var read)
            ? read()
            : throw new HostBridgeException($"The host class {HostName} has no static field '{name}'.");

    internal object? Invoke(string name, Type? resultType, object?[] args)
    {
        if (!_methods.TryGetValue(name, out var overloads))
        {
            throw new HostBridgeException($"The host object {HostName} has no method '{name}'.");
        }

        var method = overloads.FirstOrDefault(m => m.Fits(resultType, args))
            ?? throw new HostBridgeException(
                $"The host object {HostName} has no method {Describe(name, resultType, args.Select(a => a?.GetType()))}; it offers "
                + string.Join(", ", overloads.Select(m => Describe(name, m.Result, m.Parameters))) + ".");
        return method.Body(args);
    }

    private void Add(string name, Method method)
    {
        if (!_methods.TryGetValue(name, out var overloads))
        {
            _methods[name] = overloads = [];
        }

        overloads.Add(method);
    }

    private static string Describe(string name, Type? result, IEnumerable<Type?> parameters) =>
        $"{result?.Name ?? "void"} {name}({string.Join(", ", parameters.Select(p => p?.Name ?? "null"))})";

    private sealed record Method(Type[] Parameters, Type? Result, Func<object?[], object?> Body)
    {
        public bool Fits(Type? resultType, object?[] args)
        {
            if (Parameters.Length != args.Length || !ResultFits(resultType))
            {
                return false;
            }

            for (var i = 0; i < args.Length; i++)
            {
                // A null fits a reference parameter only; integers must match their width exactly.
                var fits = args[i] == null ? !Parameters[i].IsValueType : args[i]!.GetType() == Parameters[i];
                if (!fits)
                {
                    return false;
                }
            }

            return true;
        }

        private bool ResultFits(Type? resultType) =>
            resultType == Result || (resultType == typeof(HostObject) && Result != null && typeof(HostPeer).IsAssignableFrom(Result));
    }
}
