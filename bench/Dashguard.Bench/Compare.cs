using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dashguard.Core;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

/// <summary>
/// Our figures beside what a developer would otherwise pick, measured in this process, interleaved,
/// medians of five: each line ends with "ratio R" (ours over theirs; below 1 is ahead).
/// </summary>
static class Compare
{
    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count gives the upper of the
    /// two middle values (index 2 of 4), and an empty array throws, so callers check for that
    /// first.
    /// </summary>
    public static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>A short name for a string, the same within this process (a folder per build).</summary>
    public static string Checksum(string s) => ((uint)s.GetHashCode()).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs a measurement with the machine's load averages before and after it (1, 5 and 15
    /// minutes, from /proc/loadavg) and its cores: figures taken on a shared machine say how shared it was.
    /// </summary>
    public static void UnderLoad(Action measure)
    {
        static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load averages before {Load()}");
        measure();
        Console.WriteLine($"machine: load averages after {Load()}");
    }

    public static void Line(string what, string ours, string theirs, double oursValue, double theirsValue) =>
        Console.WriteLine($"{what}: ours {ours}, {theirs}, ratio {oursValue / theirsValue:F2}");

    // ------------------------------------------------------------------ trigger step

    /// <summary>
    /// N sensors (half circles, half boxes) drifting in an 80 x 10 field and bouncing off its edges;
    /// every contact start is counted. Ours: kinematic trigger bodies on the engine. Theirs: sensor
    /// fixtures on bodies of the other library (dynamic, no gravity: its kinematic bodies never meet).
    /// </summary>
    public static void Triggers(int[] counts, int frames = 300)
    {
        // Both sides' code is compiled to its final tier before anything is timed.
        new OurField(250).Run(3000);
        new AetherField(250).Run(3000);
        foreach (int n in counts)
        {
            var ours = new OurField(n);
            var theirs = new AetherField(n);
            // These 600 frames go untimed but still count in Contacts and Frames. With the default
            // 300 frames a block, the printed contacts a frame average over 600 + 5 x 300 = 2100
            // frames, while time and bytes cover only the last 1500.
            ours.Run(600); theirs.Run(600);
            var a = new double[5];
            var b = new double[5];
            long oursBytes = 0, theirsBytes = 0;
            // Alternating the two sides in short blocks spreads any slow spell of the machine over
            // both. The byte counter sees this thread's allocations only.
            for (int k = 0; k < 5; k++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                a[k] = ours.Run(frames);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                b[k] = theirs.Run(frames);
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                oursBytes += b1 - b0; theirsBytes += b2 - b1;
            }
            double ma = Median(a), mb = Median(b);
            Line($"trigger step, {n} sensors in an 80x10 field",
                $"{ma:F0} us, {oursBytes / (5.0 * frames):F0} B ({ours.Contacts / ours.Frames:F0} contacts a frame)", $"Aether.Physics2D 2.2.0 sensors {mb:F0} us, {theirsBytes / (5.0 * frames):F0} B ({theirs.Contacts / theirs.Frames:F0} contacts a frame)", ma, mb);
        }
    }

    /// <summary>
    /// Runs one timed block after the warm-up, so its time is a plain average and not a median of
    /// five.
    /// </summary>
    public static void OursOnly(int n, int frames)
    {
        var ours = new OurField(n);
        ours.Run(600);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        double us = ours.Run(frames);
        Console.WriteLine($"trigger step, {n} sensors: {us:F0} us, {(GC.GetAllocatedBytesForCurrentThread() - b0) / (double)frames:F1} B");
    }

    /// <summary>Turns a mover back at the edges of the 80 x 10 field.</summary>
    public static void Bounce(Vector3 p, Body body)
    {
        // The velocity test stops a mover that is still outside from being turned again. At X =
        // -40.05 with speed -2 it flips to 2, and a frame later, at about -40.02, it is left
        // alone; by position alone it would flip every frame and stick at the edge.
        if ((p.X < -40 && body.Velocity.X < 0) || (p.X > 40 && body.Velocity.X > 0)) body.Velocity.X = -body.Velocity.X;
        if ((p.Y < -5 && body.Velocity.Y < 0) || (p.Y > 5 && body.Velocity.Y > 0)) body.Velocity.Y = -body.Velocity.Y;
    }

    /// <summary>
    /// Takes four numbers per sensor in a fixed order: position X and Y, then velocity X and Y.
    /// Another draw here would shift every later sensor, though equally for both fields. Even
    /// indices are circles.
    /// </summary>
    static (Vector2 at, Vector2 v, bool circle) Start(GameRandom rng, int i) =>
        (new Vector2(rng.Range(-40f, 40f), rng.Range(-5f, 5f)), new Vector2(rng.Range(-4f, 4f), rng.Range(-1f, 1f)), i % 2 == 0);

    sealed class OurField
    {
        readonly HeadlessHost host = new(seed: 3);
        public double Contacts, Frames;

        public OurField(int n)
        {
            var rng = new GameRandom(11);
            host.Engine.Scenes.Register("Field", s =>
            {
                for (int i = 0; i < n; i++)
                {
                    var (at, v, circle) = Start(rng, i);
                    var go = new GameObject("sensor");
                    go.Transform.Position = new Vector3(at, 0);
                    go.AddComponent(new Body { Type = BodyType.Kinematic, Velocity = v });
                    go.AddComponent<Collider>(circle ? new CircleCollider { Radius = 0.4f, IsTrigger = true } : new BoxCollider { Size = new Vector2(0.8f, 0.8f), IsTrigger = true });
                    go.AddComponent(new Edge { field = this });
                    s.Add(go);
                }
            });
            host.Load("Field");
        }

        /// <summary>Microseconds per frame.</summary>
        public double Run(int frames)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Run(frames);
            Frames += frames;
            // Whole-block time over its frames: 300 frames in 30 ms give 100 us. It includes each
            // sensor's Update and contact callbacks, not just the physics.
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / frames;
        }

        sealed class Edge : Behaviour
        {
            public OurField field = null!;
            Body body = null!;
            protected override void Awake() => body = GetComponent<Body>()!;
            protected override void Update() => Compare.Bounce(Transform.Position, body);
            /// <summary>
            /// Both sensors of a pair carry an Edge and each is told of the contact, so two halves
            /// count one start.
            /// </summary>
            protected override void OnTriggerEnter(Collider other) => field.Contacts += 0.5;
        }
    }

    sealed class AetherField
    {
        readonly AetherWorld world = new(new AVec(0, 0));
        readonly List<AetherBody> bodies = new();
        public double Contacts, Frames;

        public AetherField(int n)
        {
            var rng = new GameRandom(11);
            for (int i = 0; i < n; i++)
            {
                var (at, v, circle) = Start(rng, i);
                var body = world.CreateBody(new AVec(at.X, at.Y), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
                body.IgnoreGravity = true;
                body.LinearVelocity = new AVec(v.X, v.Y);
                var fixture = circle ? body.CreateCircle(0.4f, 1f) : body.CreateRectangle(0.8f, 0.8f, 1f, new AVec(0, 0));
                fixture.IsSensor = true;
                // Half a contact per fixture, as in Edge, because both fixtures of a pair have
                // this handler. Returning true accepts the contact.
                fixture.OnCollision += (AetherFixture a, AetherFixture b, nkast.Aether.Physics2D.Dynamics.Contacts.Contact c) => { Contacts += 0.5; return true; };
                bodies.Add(body);
            }
        }

        public double Run(int frames)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                world.Step(1f / 60f);
                // The bounce belongs inside the timed loop, since the other field pays for its own
                // in Update. Its limits must stay equal to those in Bounce, or the two fields
                // drift apart in density.
                foreach (var b in bodies)
                {
                    var p = b.Position;
                    var v = b.LinearVelocity;
                    bool flip = false;
                    if ((p.X < -40 && v.X < 0) || (p.X > 40 && v.X > 0)) { v.X = -v.X; flip = true; }
                    if ((p.Y < -5 && v.Y < 0) || (p.Y > 5 && v.Y > 0)) { v.Y = -v.Y; flip = true; }
                    // LinearVelocity hands out a struct copy, so a flip takes effect only once
                    // written back; unturned bodies skip the setter.
                    if (flip) b.LinearVelocity = v;
                }
            }
            Frames += frames;
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / frames;
        }
    }
}
