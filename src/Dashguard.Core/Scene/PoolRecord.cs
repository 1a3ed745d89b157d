using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// How an object of a pooled template comes back as it was built. When the template first builds
/// it, every node's name, tag, activity and placement and a copy of every component's fields are
/// kept; when the object is destroyed it is put aside whole instead of being dropped, and when the
/// template is instantiated again, every field of every component (behaviours' own state, the
/// engine's flags of which callbacks ran, sprites, bodies, colliders) is copied back from that
/// copy. A pooled object therefore starts its next life exactly as a new one would: Awake, OnEnable
/// and Start run again, and nothing of the last life is left but the objects themselves.
/// <para>
/// The copy is shallow: a field that holds a list or array the builder made is given back the same
/// list, so a pooled template's behaviours must not change what the builder handed them (they may
/// replace it). An object whose structure changed in its life (a component added, a child destroyed
/// or added) is not put aside but destroyed as usual.
/// </para>
/// </summary>
internal sealed class PoolRecord
{
    public readonly Template Template;
    readonly GameObject[] nodes;
    readonly int[] childCounts;
    readonly NodeState[] states;
    readonly Component[] components;
    readonly Component[] asBuilt;
    readonly Action<Component, Component>[] copiers;
    /// <summary>The engine's physics step count when the object was put aside.</summary>
    public int ParkedAtStep;

    struct NodeState
    {
        public string Name, Tag;
        public bool Active;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public int ComponentCount;
    }

    public PoolRecord(Template template, GameObject root)
    {
        Template = template;
        var list = new List<GameObject>();
        Collect(root, list);
        nodes = list.ToArray();
        childCounts = new int[nodes.Length];
        states = new NodeState[nodes.Length];
        var comps = new List<Component>();
        for (int i = 0; i < nodes.Length; i++)
        {
            var go = nodes[i];
            var t = go.Transform;
            childCounts[i] = t.ChildCount;
            states[i] = new NodeState
            {
                Name = go.Name, Tag = go.Tag, Active = go.ActiveSelf,
                Position = t.LocalPosition, Scale = t.LocalScale, Rotation = t.LocalRotation,
                ComponentCount = go.components.Count,
            };
            comps.AddRange(go.components);
        }
        components = comps.ToArray();
        asBuilt = new Component[components.Length];
        copiers = new Action<Component, Component>[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            asBuilt[i] = components[i].CloneAsBuilt();
            copiers[i] = FieldCopier.For(components[i].GetType());
        }
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    /// <summary>Whether the object still has the nodes and components it was built with, in the same places.</summary>
    public bool Intact(GameObject root)
    {
        if (root != nodes[0]) return false;
        int c = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            var go = nodes[i];
            var t = go.Transform;
            if (go.components.Count != states[i].ComponentCount || t.ChildCount != childCounts[i]) return false;
            for (int k = 0; k < go.components.Count; k++)
                if (go.components[k] != components[c++]) return false;
        }
        // Children in the same order: every node's children are the next nodes of the walk.
        int next = 1;
        return ChildrenMatch(0, ref next);
    }

    bool ChildrenMatch(int index, ref int next)
    {
        var t = nodes[index].Transform;
        for (int k = 0; k < t.ChildCount; k++)
        {
            if (next >= nodes.Length || t.GetChild(k) != nodes[next].Transform) return false;
            if (!ChildrenMatch(next++, ref next)) return false;
        }
        return true;
    }

    /// <summary>Every node and component back as built; the object is detached and not in any engine.</summary>
    public void Restore()
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            var go = nodes[i];
            ref var s = ref states[i];
            go.engine = null;
            go.IsDestroyed = false;
            go.destroying = false;
            go.persistent = false;
            go.Name = s.Name;
            go.Tag = s.Tag;
            go.SetActive(s.Active);
            go.Transform.RestoreLocal(s.Position, s.Rotation, s.Scale);
        }
        for (int i = 0; i < components.Length; i++) copiers[i](asBuilt[i], components[i]);
    }
}
