namespace Dashguard.Core;

/// <summary>A set of states by name; an override set swaps some or all of them.</summary>
public sealed class AnimSet
{
    readonly Dictionary<string, AnimState> states = new(StringComparer.Ordinal);

    public string Name { get; }

    public AnimSet(string name, params AnimState[] list)
    {
        Name = name;
        foreach (var s in list) states[s.Name] = s;
    }

    public AnimState? this[string name] => states.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<string> StateNames => states.Keys;

    /// <summary>A copy of this set with some states replaced.</summary>
    public AnimSet Override(string name, params AnimState[] replaced)
    {
        var copy = new AnimSet(name);
        foreach (var kv in states) copy.states[kv.Key] = kv.Value;
        foreach (var s in replaced) copy.states[s.Name] = s;
        return copy;
    }
}
