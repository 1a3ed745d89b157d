using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// Moves bodies, keeps dynamic bodies out of static solids and finds trigger contacts. The broad
/// phase is a sort-and-sweep on x over an index array that stays nearly sorted from frame to frame,
/// so the insertion sort is close to linear and nothing is allocated per step.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly List<Body> bodies = new(256);
    readonly List<Collider> colliders = new(512);
    int nextId = 1;
    int stamp;
    bool dirtyLists;

    // Per-step working sets, reused.
    Collider[] sweep = new Collider[512];
    int sweepCount;
    readonly List<Collider> solidsStatic = new(64);
    readonly List<Collider> solidsDynamic = new(64);

    struct Pair
    {
        public Collider A, B;
        public long Key;
        public bool Entered;
    }

    List<Pair> pairs = new(256), previousPairs = new(256);
    HashSet<long> pairKeys = new(), previousKeys = new();

    public Vector2 Gravity = new(0, -9.81f);

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    public int ColliderCount => colliders.Count;
    public int ContactCount => pairs.Count;

    internal void Add(Body b) => bodies.Add(b);
    internal void Remove(Body b) { bodies.Remove(b); }

    internal void Add(Collider c)
    {
        c.id = nextId++;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        // Removal from the big list is deferred to the next step: a destroy flush may remove hundreds.
        c.id = -c.id;
        dirtyLists = true;
    }

    void Compact()
    {
        colliders.RemoveAll(static c => c.id < 0);
        dirtyLists = false;
    }

    static bool BodyLive(Body b) => b.Simulated && b.HasOwner && !b.GameObject.IsDestroying && b.GameObject.ActiveInHierarchy;

    internal void Step(float dt)
    {
        if (dirtyLists) Compact();

        foreach (var b in bodies)
        {
            if (!BodyLive(b) || b.Type == BodyType.Static) continue;
            if (b.Type == BodyType.Dynamic) b.Velocity += Gravity * (b.GravityScale * dt);
            var t = b.Transform;
            if (b.Velocity != Vector2.Zero) t.Position += new Vector3(b.Velocity * dt, 0);
            if (b.AngularVelocity != 0) t.Rotate(new Vector3(0, 0, b.AngularVelocity * dt));
            b.Grounded = false;
        }

        // Shapes and the sets this step works on.
        stamp++;
        solidsStatic.Clear();
        solidsDynamic.Clear();
        int live = 0;
        foreach (var c in colliders)
        {
            if (!c.IsLive) continue;
            c.body = c.GameObject.GetComponentInParent<Body>();
            if (c.body != null && !BodyLive(c.body)) continue;
            c.UpdateShape();
            c.shapeFrame = engine.Time.Frame;
            c.liveStamp = stamp;
            live++;
            if (!c.IsTrigger)
            {
                if (c.body == null || c.body.Type == BodyType.Static) solidsStatic.Add(c);
                else if (c.body.Type == BodyType.Dynamic) solidsDynamic.Add(c);
            }
        }

        // The sweep keeps last step's order (nearly sorted); newcomers join at the end.
        if (sweep.Length < live) Array.Resize(ref sweep, live * 2);
        int n = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i];
            if (c.liveStamp == stamp) { c.sweepStamp = stamp; sweep[n++] = c; }
        }
        foreach (var c in colliders)
            if (c.liveStamp == stamp && c.sweepStamp != stamp) { c.sweepStamp = stamp; sweep[n++] = c; }
        for (int i = n; i < sweepCount; i++) sweep[i] = null!;
        sweepCount = n;

        ResolveSolids();
        FindPairs();
    }

    void ResolveSolids()
    {
        // Two passes settle a body wedged in a corner between a floor and a wall.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var d in solidsDynamic)
            {
                foreach (var s in solidsStatic)
                {
                    if (!d.bounds.Overlaps(s.bounds)) continue;
                    var a = d.bounds;
                    var b = s.bounds;
                    float left = b.Max.X - a.Min.X, right = a.Max.X - b.Min.X;
                    float down = b.Max.Y - a.Min.Y, up = a.Max.Y - b.Min.Y;
                    float px = left < right ? left : -right;
                    float py = down < up ? down : -up;
                    var body = d.body!;
                    Vector3 push;
                    if (MathF.Abs(py) <= MathF.Abs(px))
                    {
                        push = new Vector3(0, py, 0);
                        if (py > 0) { body.Grounded = true; if (body.Velocity.Y < 0) body.Velocity.Y = 0; }
                        else if (body.Velocity.Y > 0) body.Velocity.Y = 0;
                    }
                    else
                    {
                        push = new Vector3(px, 0, 0);
                        if (px > 0 ? body.Velocity.X < 0 : body.Velocity.X > 0) body.Velocity.X = 0;
                    }
                    body.Transform.Position += push;
                    d.UpdateShape();
                }
            }
        }
    }

    void FindPairs()
    {
        // Insertion sort by left edge: last step's order is nearly right.
        for (int i = 1; i < sweepCount; i++)
        {
            var c = sweep[i];
            float key = c.bounds.Min.X;
            int j = i - 1;
            while (j >= 0 && sweep[j].bounds.Min.X > key) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1] = c;
        }

        (previousPairs, pairs) = (pairs, previousPairs);
        (previousKeys, pairKeys) = (pairKeys, previousKeys);
        pairs.Clear();
        pairKeys.Clear();

        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            float maxX = a.bounds.Max.X;
            for (int j = i + 1; j < sweepCount; j++)
            {
                var b = sweep[j];
                if (b.bounds.Min.X > maxX) break;
                if (b.bounds.Min.Y > a.bounds.Max.Y || a.bounds.Min.Y > b.bounds.Max.Y) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.owner == b.owner) continue;
                if (a.body != null && a.body == b.body) continue;
                if (!Moves(a.body) && !Moves(b.body)) continue;
                if (!Shapes.Overlap(a, b)) continue;
                var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
                long key = ((long)lo.id << 32) | (uint)hi.id;
                pairKeys.Add(key);
                pairs.Add(new Pair { A = lo, B = hi, Key = key, Entered = !previousKeys.Contains(key) });
            }
        }
    }

    static bool Moves(Body? b) => b != null && b.Type != BodyType.Static;

    internal void DispatchTriggers()
    {
        // Exits first, for pairs that came apart (both objects still there).
        foreach (var p in previousPairs)
        {
            if (pairKeys.Contains(p.Key)) continue;
            if (!Alive(p.A) || !Alive(p.B)) continue;
            Send(p.A, p.B, 2);
        }
        foreach (var p in pairs)
        {
            if (!p.A.IsLive || !p.B.IsLive) continue;
            Send(p.A, p.B, p.Entered ? 0 : 1);
        }
    }

    static bool Alive(Collider c) => c.owner != null && !c.owner.IsDestroying;

    static readonly Action<Behaviour, Collider>[] callbacks =
    {
        static (b, o) => b.OnTriggerEnter(o),
        static (b, o) => b.OnTriggerStay(o),
        static (b, o) => b.OnTriggerExit(o),
    };

    static readonly string[] callbackNames = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

    void Send(Collider a, Collider b, int kind)
    {
        if (!SendTo(a, b, kind)) return;
        SendTo(b, a, kind);
    }

    /// <summary>Calls the behaviours of <paramref name="self"/>'s object; false once either side is gone.</summary>
    bool SendTo(Collider self, Collider other, int kind)
    {
        var comps = self.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.IsActiveAndEnabled || !beh.started) continue;
            engine.Call(beh, callbackNames[kind], callbacks[kind], other);
            if (kind != 2 && (!self.IsLive || !other.IsLive)) return false;
            if (kind == 2 && (!Alive(self) || !Alive(other))) return false;
        }
        return true;
    }

    /// <summary>Every live collider whose shape holds the world point.</summary>
    public void OverlapPoint(Vector2 point, List<Collider> into)
    {
        foreach (var c in colliders)
            if (c.id > 0 && c.IsLive && c.OverlapPoint(point)) into.Add(c);
    }

    /// <summary>Whether the two colliders are in contact as of the last step.</summary>
    public bool Touching(Collider a, Collider b)
    {
        var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
        return pairKeys.Contains(((long)lo.id << 32) | (uint)hi.id);
    }
}
