namespace Dashguard.Core;

/// <summary>
/// An object template: a named factory that builds a fresh, detached object tree each time it is
/// instantiated. Templates are made by the game's builders, with their tuning values in one place.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject> build;

    public string Name { get; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>An empty template: instantiating it logs once and yields nothing.</summary>
    public static Template Empty(string name) => new(name, null!);

    public bool IsEmpty => build == null;

    internal GameObject Build()
    {
        var go = build();
        if (go.Transform.Parent != null) throw new InvalidOperationException($"template '{Name}' must build a root object");
        return go;
    }

    public override string ToString() => Name;
}
