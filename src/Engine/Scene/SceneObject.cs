/*
 * Builds the scene tree: each live object sits either in its parent's child list or among its
 * world's roots, and carries an ordered list of components. Construction enters the object as a
 * root, and SetParent moves it between the two places. AddComponent creates a component, registers
 * it with the world and runs its creation callback. Destroy undoes all this from the leaves up,
 * unregistering components and detaching the object last.
 */
using Engine.Runtime;

namespace Engine.Scene;

/// <summary>A named node of the scene tree that carries components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the current world's scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(World.Current, name)
    {
    }

    public SceneObject(World world, string name)
    {
        world.MainThread.CheckMainThread("Creating a scene object");
        World = world;
        Name = name;
        world.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public ObjectFlags Flags { get; set; }

    /// <summary>True once the object is kept when another scene is loaded.</summary>
    public bool KeptAcrossSceneLoads { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // With A inactive and its child B active, B.ActiveSelf is true but this walk reaches A
            // and returns false.
            for (var node = this; node != null; node = node.Parent)
            {
                if (!node._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>
    /// Only this object's own flag is stored. Descendants keep theirs, so reactivating a parent
    /// brings back just those that were active themselves.
    /// </summary>
    public void SetActive(bool active) => _activeSelf = active;

    /// <summary>Keeps the object (it must be a root) alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        // The flag lands on the topmost ancestor, so calling this on a child marks its whole tree
        // and leaves the child's own property unchanged.
        var root = this;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.KeptAcrossSceneLoads = true;
    }

    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // The walk starts at the new parent itself, so passing this object is refused too. It runs
        // before either list is touched, so a refused move leaves the tree as it was.
        for (var node = parent; node != null; node = node.Parent)
        {
            if (ReferenceEquals(node, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }
    }

    /// <summary>Finds a descendant by a path of child names separated by "/", such as "ImageBg/ImageDown/SliderLoading".</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first live match in child order wins and there is no backtracking: with two
            // children named "A", only the first is searched for "A/B". Inactive children match as
            // well. An empty path has no parts and returns this object.
            node = node._children.FirstOrDefault(c => !c.IsDestroyed && c.Name == part);
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; its creation callback runs before this returns.</summary>
    public Component AddComponent(Type type)
    {
        World.MainThread.CheckMainThread("Adding a component");
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // The owner must be set before the creation callback, which may read SceneObject or start
        // a task through it. RunCreated logs an exception instead of passing it on, so a component
        // whose callback failed stays attached and registered.
        component.Attach(this);
        _components.Add(component);
        World.Register(component);
        component.RunCreated();
        return component;
    }

    public T? GetComponent<T>()
        where T : class => _components.OfType<T>().FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object hides its whole subtree, but ancestors of the starting object are not
        // consulted.
        if (IsDestroyed || (!includeInactive && !_activeSelf))
        {
            yield break;
        }

        foreach (var c in _components.OfType<T>())
        {
            yield return c;
        }

        foreach (var child in _children.ToArray())
        {
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    /// <summary>Destroys this object, its children and its components; each component gets its destruction callback.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Each child removes itself from the list as it is destroyed, hence the copy.
        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }

        // Set before the callbacks, so a Destroy call from one of them returns at once and
        // AddComponent throws. Parent is still linked while they run.
        IsDestroyed = true;
        foreach (var component in _components.ToArray())
        {
            component.RunDestroyed();
            World.Unregister(component);
        }

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    public override string ToString() => Name;
}
