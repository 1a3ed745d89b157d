using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A 2D collider. Solid colliders keep dynamic bodies out of static ones; trigger colliders report
/// contact. A collider belongs to the body on its own object or the nearest parent with one.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    public Vector2 Offset;

    internal int id;
    internal int layer;

    /// <summary>
    /// The collision layer, 0 to 31 (0 unless set). Two colliders meet only where the world's
    /// layer matrix lets their layers meet (<see cref="PhysicsWorld.SetLayersMeet"/>).
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= PhysicsWorld.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, $"a collision layer is 0 to {PhysicsWorld.LayerCount - 1}");
            layer = value;
        }
    }

    internal Aabb bounds;
    internal int shapeFrame = -1;
    internal int liveStamp, sweepStamp;
    internal Body? body;
    internal int bodyVersion = -1;

    // The higher-id colliders this one touches, this step and last step (the world keeps them).
    internal ColliderSlot[] partners = Array.Empty<ColliderSlot>(), previousPartners = Array.Empty<ColliderSlot>();
    internal int partnerCount, previousPartnerCount;
    // Where the last partner was found in last step's list: the sweep's order changes little from
    // step to step, so the next one is nearly always just after it, even around a girl with hundreds.
    int previousLookup;

    /// <summary>This step's partners become last step's, to look the new ones up in.</summary>
    internal void TurnPartners()
    {
        (previousPartners, partners) = (partners, previousPartners);
        previousPartnerCount = partnerCount;
        partnerCount = 0;
        previousLookup = 0;
    }

    /// <summary>Whether the collider was a partner last step; if so it is taken off that list (it did not come apart).</summary>
    internal bool TakePreviousPartner(Collider other)
    {
        var list = previousPartners;
        int n = previousPartnerCount, start = previousLookup < n ? previousLookup : 0;
        for (int i = start; i < n; i++)
            if (list[i].C == other) { list[i].C = null!; previousLookup = i + 1; return true; }
        for (int i = 0; i < start; i++)
            if (list[i].C == other) { list[i].C = null!; previousLookup = i + 1; return true; }
        return false;
    }

    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody => body ?? GameObject.GetComponentInParent<Body>();

    /// <summary>World-space bounds, brought up to date on read.</summary>
    public Aabb Bounds
    {
        get { UpdateShape(); return bounds; }
    }

    internal bool IsLive => Enabled && owner != null && !owner.IsDestroying && owner.ActiveInHierarchy;

    internal abstract void UpdateShape();

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    internal override void OnRegistered(Engine engine) => engine.Physics.Add(this);
    internal override void OnUnregistered(Engine engine) => engine.Physics.Remove(this);

    static protected Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
