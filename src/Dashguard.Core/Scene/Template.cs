namespace Dashguard.Core;

/// <summary>
/// An object template: a named factory that builds a fresh, detached object tree each time it is
/// instantiated. Templates are made by the game's builders, with their tuning values in one place.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject> build;

    public string Name { get; }

    /// <summary>
    /// Objects of this template are put aside when destroyed and come back, as built, when it is
    /// instantiated again (see <see cref="PoolRecord"/>): for the effects and demons a busy fight
    /// makes and drops all the time. The builder must give the same object every time (no random
    /// numbers, nothing read from the game's state), since it runs only when the pool is empty.
    /// </summary>
    public bool Pooled { get; }

    public Template(string name, Func<GameObject> build, bool pooled = false)
    {
        Name = name;
        this.build = build;
        Pooled = pooled;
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
