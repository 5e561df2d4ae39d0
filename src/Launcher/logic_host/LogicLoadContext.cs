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

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // Null lets the default context resolve the rest (the framework, and host assemblies not loaded yet).
        return assemblyName.Name != null && _hostAssemblies.TryGetValue(assemblyName.Name, out var host) ? host : null;
    }
}
