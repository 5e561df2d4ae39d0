using System.Reflection;
using System.Runtime.Loader;
using Engine.Scene;

namespace Engine.Bundles;

/// <summary>Finds component classes by name among every loaded assembly, so templates can name components of assemblies the engine never references.</summary>
public static class ComponentTypes
{
    private static readonly List<Assembly> _preferred = new();

    /// <summary>
    /// Makes the component types of <paramref name="assembly"/> win over same-named ones elsewhere; the latest registration wins.
    /// A logic assembly loaded again into a new load context registers here, so templates bind to the copy that runs.
    /// </summary>
    public static void Prefer(Assembly assembly)
    {
        lock (_preferred)
        {
            _preferred.Remove(assembly);
            _preferred.Add(assembly);
        }
    }

    /// <summary>Forgets every preference, so templates bind only to what a test loads itself.</summary>
    internal static void ResetForTests()
    {
        lock (_preferred)
        {
            _preferred.Clear();
        }
    }

    /// <summary>The component type with this full name, or else the one component type with this short name.</summary>
    /// <param name="context">who asks, for the error message</param>
    /// <exception cref="BundleException">no such component type, or the short name is ambiguous</exception>
    public static Type Resolve(string name, string context)
    {
        Assembly[] preferred;
        lock (_preferred)
        {
            preferred = _preferred.AsEnumerable().Reverse().ToArray();
        }

        foreach (var assembly in preferred)
        {
            var own = ComponentsOf([assembly]).Where(t => t.FullName == name).ToList();
            if (own.Count == 1)
            {
                return own[0];
            }
        }

        return Among(ComponentsOf(AppDomain.CurrentDomain.GetAssemblies()), name, context);
    }

    private static List<Type> ComponentsOf(IEnumerable<Assembly> assemblies) =>
        assemblies.SelectMany(LoadableTypes)
            .Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            .ToList();

    private static Type Among(List<Type> candidates, string name, string context)
    {
        var exact = candidates.Where(t => t.FullName == name).Distinct().ToList();
        if (exact.Count == 1)
        {
            return exact[0];
        }

        var byShortName = exact.Count == 0 ? candidates.Where(t => t.Name == name).Distinct().ToList() : exact;
        if (byShortName.Count > 1)
        {
            // The same class loaded again into another load context: the host's own copy is the one the host's code knows.
            var inDefault = byShortName.Where(t => AssemblyLoadContext.GetLoadContext(t.Assembly) == AssemblyLoadContext.Default).ToList();
            if (inDefault.Count == 1 && byShortName.All(t => t.FullName == inDefault[0].FullName))
            {
                return inDefault[0];
            }
        }

        return byShortName.Count switch
        {
            1 => byShortName[0],
            0 => throw new BundleException($"{context}: no component type named '{name}' is loaded."),
            _ => throw new BundleException($"{context}: the component type name '{name}' is ambiguous ({string.Join(", ", byShortName.Select(t => t.AssemblyQualifiedName))}); give the full name."),
        };
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null)!;
        }
    }
}
