using System.Reflection;
using System.Runtime.Loader;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Bundles;

/// <summary>Finds component classes by name among every loaded assembly, so templates can name components of assemblies the engine never references.</summary>
public static class ComponentTypes
{
    /// <summary>
    /// Makes the component types of <paramref name="assembly"/> win over same-named ones elsewhere in the current
    /// world; the latest registration wins. A logic assembly loaded again into a new load context registers here, so
    /// templates bind to the copy that runs.
    /// </summary>
    public static void Prefer(Assembly assembly)
    {
        var preferred = Preferred;
        lock (preferred)
        {
            preferred.Remove(assembly);
            preferred.Add(assembly);
        }
    }

    // The current world's preferences: a world binds templates to the logic it loaded, never to a neighbour's.
    private static List<Assembly> Preferred => World.Current.State.Get<PreferredAssemblies>();

    /// <summary>The component type with this full name, or else the one component type with this short name.</summary>
    /// <param name="context">who asks, for the error message</param>
    /// <exception cref="BundleException">no such component type, or the short name is ambiguous</exception>
    public static Type Resolve(string name, string context)
    {
        Assembly[] preferred;
        var registered = Preferred;
        lock (registered)
        {
            preferred = registered.AsEnumerable().Reverse().ToArray();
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

    private sealed class PreferredAssemblies : List<Assembly>;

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
