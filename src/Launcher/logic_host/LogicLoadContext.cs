using System.Reflection;
using System.Runtime.Loader;

namespace Downloader;

/// <summary>
/// The load context of the logic assembly. Assemblies the host has already loaded resolve to the host's copies,
/// so the logic and the launcher share one set of types and one set of hub statics.
/// </summary>
public sealed class LogicLoadContext() : AssemblyLoadContext("Logic", isCollectible: false)
{
    private Dictionary<string, Assembly> _hostAssemblies = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Takes note of every assembly the default context holds now; the logic binds to those.</summary>
    public void ShareHostAssemblies()
    {
        var map = new Dictionary<string, Assembly>(StringComparer.OrdinalIgnoreCase);
        foreach (var assembly in Default.Assemblies)
        {
            var name = assembly.GetName().Name;
            if (name != null)
            {
                map.TryAdd(name, assembly);
            }
        }

        _hostAssemblies = map;
    }

    private readonly Dictionary<string, byte[]> _libraries = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Libraries the logic's bundle carries beside it, loaded into this context by their own assembly names when the
    /// logic first needs them; bytes that are no assembly are left alone. The host's copies still win.
    /// </summary>
    public void CarryLibraries(IEnumerable<byte[]> assemblies)
    {
        foreach (var bytes in assemblies)
        {
            if (Engine.Bundles.AssemblyBytes.NameOf(bytes) is { } name)
            {
                _libraries.TryAdd(name, bytes);
            }
        }
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // Null lets the default context resolve the rest (the framework, and host assemblies not loaded yet).
        if (assemblyName.Name == null)
        {
            return null;
        }

        if (_hostAssemblies.TryGetValue(assemblyName.Name, out var host))
        {
            return host;
        }

        // Loaded once: the context keeps the assembly and asks again only for names it does not hold.
        return _libraries.Remove(assemblyName.Name, out var library) ? LoadFromStream(new MemoryStream(library, writable: false)) : null;
    }
}
