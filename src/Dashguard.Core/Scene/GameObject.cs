using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and its components. An object is
/// built detached (by a scene builder or a template) and becomes live when the engine registers it.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    /// <summary>The behaviours that handle trigger contacts, in component order, and what they handle together.</summary>
    internal Behaviour[] triggerHandlers = Array.Empty<Behaviour>();
    internal byte triggerKinds;
    /// <summary>Moves on whenever any object gains a component or a new parent: cached look-ups up the hierarchy check it.</summary>
    internal static int structureVersion;
    bool activeSelf = true;
    internal Engine? engine;
    internal bool destroying;
    internal bool persistent;
    internal int serial;
    /// <summary>On the root of a pooled template's object: how it comes back as built.</summary>
    internal PoolRecord? pool;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>A new object at a local position under a parent (builder convenience).</summary>
    public GameObject(string name, Transform? parent, Vector3 localPosition) : this(name, parent)
    {
        Transform.LocalPosition = localPosition;
    }

    public Engine Engine => engine ?? throw new InvalidOperationException($"'{Name}' is not in a scene yet.");
    public bool IsLive => engine != null && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroying => destroying || IsDestroyed;
    public bool IsPersistent => persistent;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent) if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object and its children. Hiding ends the coroutines of its behaviours.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (engine == null || IsDestroyed) { activeSelf = value; return; }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) engine.OnActiveChanged(this, isActive);
    }

    internal void OnParentChanged()
    {
        engine?.OnHierarchyMoved(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.owner != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.owner.Name}'.");
        component.owner = this;
        components.Add(component);
        Interlocked.Increment(ref structureVersion);
        if (component is Behaviour { triggerKinds: not 0 } handler)
        {
            Array.Resize(ref triggerHandlers, triggerHandlers.Length + 1);
            triggerHandlers[^1] = handler;
            triggerKinds |= handler.triggerKinds;
        }
        component.OnAttached();
        engine?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Object initialiser style: <c>go.With(new SpriteRenderer { ... })</c> returns the object.</summary>
    public GameObject With(Component component) { AddComponent(component); return this; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>The object's path from its root, for log lines.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;
}
