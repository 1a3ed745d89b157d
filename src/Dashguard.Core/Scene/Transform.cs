using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Matrices use
/// System.Numerics' row-vector convention (v * M): local = scale * rotation * translation,
/// world = local * parent world. Drawing uses the full affine, so a rotation about x or y
/// foreshortens a sprite as an orthographic camera would show it.
/// </summary>
public sealed class Transform
{
    Transform? parent;
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // World matrices are cached and invalidated down the hierarchy on every write.
    Matrix4x4 world;
    bool worldValid;

    internal RectTransform? rect;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) { GameObject = owner; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    /// <summary>The position of this transform's origin in its parent's space, before the UI anchor offset.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = DetLinear.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>
    /// An extra enlargement of a screen widget for the interface scale, kept apart from the
    /// game's own scale so that neither overwrites the other. Set by the UI system.
    /// </summary>
    public float PresentationScale
    {
        get => presentationScale;
        internal set { if (value != presentationScale) { presentationScale = value; Invalidate(); } }
    }
    float presentationScale = 1f;

    /// <summary>Scale (with the presentation scale), then rotation, then translation, composed in place (the same numbers as the three products).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = localRotation.IsIdentity ? Matrix4x4.Identity : DetLinear.FromQuaternion(localRotation);
            float p = presentationScale;
            float x = localScale.X * p, y = localScale.Y * p, z = localScale.Z;
            m.M11 *= x; m.M12 *= x; m.M13 *= x;
            m.M21 *= y; m.M22 *= y; m.M23 *= y;
            m.M31 *= z; m.M32 *= z; m.M33 *= z;
            m.Translation = localPosition + AnchorOffset();
            return m;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!worldValid)
            {
                world = parent == null ? LocalMatrix : DetLinear.Multiply(LocalMatrix, parent.WorldMatrix);
                worldValid = true;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent == null) { LocalPosition = value - AnchorOffset(); return; }
            DetLinear.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = DetLinear.Transform(value, inv) - AnchorOffset();
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : DetLinear.Concatenate(localRotation, parent.Rotation);
        set => LocalRotation = parent == null ? value : DetLinear.Concatenate(value, DetLinear.Inverse(parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the chain (rotation ignored); negative values mirror.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    /// <summary>The object's own axes in world space (unaffected by scale, so a mirrored sprite keeps them).</summary>
    public Vector3 Right => DetLinear.Rotate(Vector3.UnitX, Rotation);
    public Vector3 Up => DetLinear.Rotate(Vector3.UnitY, Rotation);
    public Vector3 Left => -Right;
    public Vector3 Forward => DetLinear.Rotate(Vector3.UnitZ, Rotation);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? DetLinear.Rotate(delta, Rotation) : delta;

    public void Translate(float x, float y, float z = 0, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Rotates by Euler degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (space == Space.Self) LocalRotation = DetLinear.Concatenate(q, localRotation);
        else Rotation = DetLinear.Concatenate(Rotation, q);
    }

    public Vector3 TransformPoint(Vector3 local) => DetLinear.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        DetLinear.Invert(WorldMatrix, out var inv);
        return DetLinear.Transform(worldPoint, inv);
    }

    public Vector3 TransformDirection(Vector3 dir) => DetLinear.Rotate(dir, Rotation);

    /// <summary>Re-parents; by default the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        Interlocked.Increment(ref GameObject.structureVersion);
        Invalidate();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        GameObject.OnParentChanged();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>A direct child by name, or a path "a/b/c" of names.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // A valid matrix implies valid ancestors, so an invalid node has only invalid descendants.
    internal void Invalidate()
    {
        if (!worldValid) return;
        worldValid = false;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    Vector3 AnchorOffset()
    {
        if (rect == null || parent?.rect == null) return Vector3.Zero;
        var p = parent.rect;
        return new Vector3((rect.Anchor.X - p.Pivot.X) * p.Size.X, (rect.Anchor.Y - p.Pivot.Y) * p.Size.Y, 0);
    }

    /// <summary>A pooled object's placement back as built, without the checks and invalidation of each setter.</summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        presentationScale = 1f;
        worldValid = false;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
