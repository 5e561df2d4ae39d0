/*
 * Turns a JSON description of a scene-object tree into live objects, in two stages. Parse checks
 * the shape of the whole document and reduces it to nested Node and ComponentSpec records, but
 * leaves member values as raw JSON and type names as text. Instantiate then resolves the type
 * names, builds the objects from the root down and converts each value to the type of the member
 * it sets. An unknown component type or an ill-fitting value therefore shows up only on
 * instantiation, not on parsing. The records are only read after parsing, so one template can be
 * instantiated repeatedly.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Bundles;

/// <summary>
/// A scene-object tree read from a template asset. Each instantiation makes new scene objects with new components
/// whose public fields and properties are set from the template's values.
/// </summary>
public sealed class SceneTemplate
{
    private readonly Node _root;

    private SceneTemplate(string name, Node root)
    {
        Name = name;
        _root = root;
    }

    public string Name { get; }

    /// <summary>Reads a template from its JSON bytes; <paramref name="source"/> names the bundle in errors.</summary>
    public static SceneTemplate Parse(string name, byte[] json, string source)
    {
        var where = $"template '{name}' of {source}";
        JsonObject root;
        try
        {
            root = JsonText.ParseObject(Encoding.UTF8.GetString(json));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new BundleException($"{where} is not a JSON object: {ex.Message}", ex);
        }

        return new SceneTemplate(name, ReadNode(root, where, "/"));
    }

    /// <summary>Makes a new copy of the tree at the root of <paramref name="world"/>'s scene (the current world by default).</summary>
    /// <exception cref="BundleException">a component type is unknown or ambiguous, or a value does not fit its member</exception>
    public SceneObject Instantiate(World? world = null)
    {
        world ??= World.Current;

        // Resolve every type first, so a bad template leaves nothing half-made in the scene.
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Build looks types up by plain indexing, so this walk must cover the same nodes first.
        ResolveTypes(_root, types);
        var root = Build(_root, null, world, types);
        return root;
    }

    /// <summary>
    /// Builds one node and, by recursion, its subtree. Components and their values are in place
    /// before any child is made.
    /// </summary>
    private SceneObject Build(Node node, SceneObject? parent, World world, Dictionary<string, Type> types)
    {
        var go = new SceneObject(world, node.Name);
        try
        {
            go.SetParent(parent);
            go.SetActive(node.Active);
            foreach (var c in node.Components)
            {
                var component = go.AddComponent(types[c.Type]);
                foreach (var (member, value) in c.Values)
                {
                    SetMember(component, member, value);
                }
            }

            foreach (var child in node.Children)
            {
                Build(child, go, world, types);
            }
        }
        catch
        {
            // Each level destroys its own object and rethrows, so a failure deep in the tree
            // unwinds through its ancestors up to the root, and Instantiate's caller gets the
            // exception with no partial tree.
            go.Destroy();
            throw;
        }

        return go;
    }

    private void SetMember(Component component, string member, JsonNode? value)
    {
        var type = component.GetType();
        var field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        // A public field wins over a property. Names match by exact case, and a property without a
        // setter is treated like an unknown member.
        var property = field == null ? type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) : null;
        var memberType = field?.FieldType ?? (property?.CanWrite == true ? property.PropertyType : null);
        if (memberType == null)
        {
            // As with the JSON mapper, a value that names no member is skipped.
            return;
        }

        object? converted;
        try
        {
            // Converting from JSON text on each call gives every instance its own value rather
            // than a node shared with the template.
            converted = value == null ? null : JsonMapper.ToObject(memberType, value.ToJsonString());
        }
        catch (JsonMappingException ex)
        {
            throw new BundleException($"template '{Name}': value of {type.FullName}.{member} does not fit ({ex.Message})", ex);
        }

        // A JSON null suits a string or an int? member but not an int; without this check
        // reflection would store the default, 0, unnoticed.
        if (converted == null && memberType.IsValueType && Nullable.GetUnderlyingType(memberType) == null)
        {
            throw new BundleException($"template '{Name}': {type.FullName}.{member} cannot be null.");
        }

        if (field != null)
        {
            field.SetValue(component, converted);
        }
        else
        {
            property!.SetValue(component, converted);
        }
    }

    private void ResolveTypes(Node node, Dictionary<string, Type> types)
    {
        foreach (var c in node.Components)
        {
            // A type name used by many nodes is resolved once, at its first use.
            if (!types.ContainsKey(c.Type))
            {
                types[c.Type] = ComponentTypes.Resolve(c.Type, $"template '{Name}'");
            }
        }

        foreach (var child in node.Children)
        {
            ResolveTypes(child, types);
        }
    }

    /// <summary>
    /// Checks and converts one object and its descendants. The path only serves error messages:
    /// root "Ship" is read with "/" and becomes "/Ship", and its child "Gun" is read with "/Ship/"
    /// and becomes "/Ship/Gun".
    /// </summary>
    private static Node ReadNode(JsonObject json, string where, string path)
    {
        var name = json["name"] is JsonValue n && n.TryGetValue<string>(out var s) && s.Length > 0
            ? s
            : throw new BundleException($"{where}: the object at {path} has no \"name\" text.");
        var here = path + name;
        var active = true;
        // A missing "active" and an explicit null both leave the object active.
        if (json["active"] != null)
        {
            active = json["active"] is JsonValue a && a.TryGetValue<bool>(out var b)
                ? b
                : throw new BundleException($"{where}: \"active\" of {here} is not true or false.");
        }

        var components = new List<ComponentSpec>();
        foreach (var item in ArrayOf(json, "components", where, here))
        {
            var obj = item as JsonObject ?? throw new BundleException($"{where}: a component of {here} is not an object.");
            var type = obj["type"] is JsonValue t && t.TryGetValue<string>(out var ts) && ts.Length > 0
                ? ts
                : throw new BundleException($"{where}: a component of {here} has no \"type\" text.");
            // The pairs keep their order in the JSON, which is the order Build sets them in.
            var values = obj["values"] switch
            {
                null => [],
                JsonObject v => v.Select(kv => (kv.Key, kv.Value)).ToList(),
                _ => throw new BundleException($"{where}: \"values\" of component {type} on {here} is not an object."),
            };
            components.Add(new ComponentSpec(type, values));
        }

        var children = new List<Node>();
        foreach (var item in ArrayOf(json, "children", where, here))
        {
            children.Add(ReadNode(item as JsonObject ?? throw new BundleException($"{where}: a child of {here} is not an object."), where, here + "/"));
        }

        return new Node(name, active, components, children);
    }

    /// <summary>
    /// A missing member and a null one both count as an empty list; any other non-array is an
    /// error.
    /// </summary>
    private static JsonArray ArrayOf(JsonObject json, string member, string where, string path) => json[member] switch
    {
        null => [],
        JsonArray array => array,
        _ => throw new BundleException($"{where}: \"{member}\" of {path} is not a list."),
    };

    private sealed record ComponentSpec(string Type, List<(string Member, JsonNode? Value)> Values);

    private sealed record Node(string Name, bool Active, List<ComponentSpec> Components, List<Node> Children);
}
