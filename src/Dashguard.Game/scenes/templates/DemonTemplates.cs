using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The demons of every stage, by kind: how each looks and moves, and the templates of a kind for
/// either side of the girl. A stage's description picks the kinds it fields.
/// </summary>
public static class DemonTemplates
{
    /// <summary>Where the girl stands on every stage that has her.</summary>
    const float GirlX = -6.5f;

    /// <summary>
    /// How a kind looks and moves: its art, size and scale and the names of its states. A hovering
    /// kind's body walks on the ground like any other; only its picture and its hit areas float
    /// <see cref="Lift"/> units above it, so its landing never depends on how far it floats.
    /// </summary>
    public sealed record Kind(int Index, string Emoji, float Size, float Scale, string? Walk, string? Attack, string? Rest, Color Tint, float Lift = 0, float SpeedFactor = 1, int ExtraHp = 0)
    {
        /// <summary>The kind's picture; a hovering kind's is drawn above its body by its pivot.</summary>
        public Sprite Picture { get; } = Lift == 0
            ? Sprite.Emoji(Emoji, Size)
            : new Sprite("emoji/" + Emoji, new Vector2(Size), new Vector2(0.5f, 0.5f - Lift / Scale / Size));
    }

    public static readonly Kind Ogre = new(1, "1f479", 1.3f, 1, "oni1Anim", "oni1Attack", "oni1Idle", Color.White);
    public static readonly Kind Goblin = new(2, "1f47a", 0.34f, 5, "oni2_walk", "oni2Attack", "oni2Idle", Color.White, SpeedFactor: 0.8f, ExtraHp: 1);
    public static readonly Kind Imp = new(3, "1f47f", 0.95f, 1, "oni3_walk", "oni3_Attack", "oni3_Idle", Color.White, SpeedFactor: 1.35f);
    public static readonly Kind Bat = new(5, "1f987", 1.0f, 1, null, "oni5_Attack", "oni5_Idle", new Color(0.85f, 0.75f, 1f), Lift: 1.55f, SpeedFactor: 1.2f);
    public static readonly Kind Zombie = new(6, "1f9df", 1.35f, 1, "oni6_Walking", "oni6_Attack", "oni6_Idle", new Color(0.8f, 1f, 0.8f), SpeedFactor: 0.6f, ExtraHp: 1);
    public static readonly Kind Ghost = new(9, "1f47b", 1.1f, 1, null, "oni7_Attack", "oni7_Idle", new Color(1, 1, 1, 0.85f), Lift: 1.3f, SpeedFactor: 0.9f);
    public static readonly Kind Holder = new(10, "1f982", 1.15f, 1, null, null, null, new Color(1f, 0.85f, 0.7f), SpeedFactor: 0.85f);
    /// <summary>The train's demon hand: it paces the roof to and fro and never attacks anyone.</summary>
    public static readonly Kind Hand = new(8, "270b", 1.05f, 1, "HandIdle", null, null, new Color(1f, 0.62f, 0.55f));
    public static readonly Kind Spider = new(4, "1f577", 1.2f, 1, null, "oni4_Attack", "oni4_Idle", new Color(0.85f, 0.8f, 1f));

    static AnimSet States(Kind k)
    {
        float u = 1f / k.Scale; // motion is written in world units and undone by the kind's scale
        var frames = new[] { k.Picture };
        bool hovers = k.Lift > 0;
        var list = new List<AnimState>
        {
            new() { Name = "fall", Frames = frames, Motion = new Motion { SwayDegrees = 10, SwayRate = 1.5f } },
        };
        if (k.Attack != null && k.Rest != null)
        {
            list.Add(new()
            {
                Name = k.Attack, Frames = frames, Loop = false, Length = 0.5f, Next = k.Rest,
                Motion = new Motion { Lunge = -0.35f * u, LungeTime = 0.12f, Squash = 0.12f, SquashRate = 4, FlashTime = 0.08f }
            });
            list.Add(new() { Name = k.Rest, Frames = frames, Motion = new Motion { BobHeight = (hovers ? 0.18f : 0.04f) * u, BobRate = hovers ? 0.8f : 1.2f } });
        }
        // A kind without a walk state of its own still moves: it glides (or, floating, drifts).
        list.Add(new()
        {
            Name = k.Walk ?? "glide", Frames = frames, Motion = hovers
            ? new Motion { BobHeight = 0.18f * u, BobRate = 0.8f, SwayDegrees = 4, SwayRate = 0.5f }
            : new Motion { BobHeight = 0.12f * u, BobRate = 2.4f, SwayDegrees = 5, SwayRate = 1.2f }
        });
        return new AnimSet("demon" + k.Index, list.ToArray());
    }

    /// <summary>
    /// A demon of one kind on one side of the girl: left-side demons walk right, right-side ones
    /// walk left; each stops in its attack zone beside her.
    /// </summary>
    public static Template Walker(Kind k, bool fromLeft, StageTuning t, Action<GameObject, oniMove>? more = null, float zoneDistance = 2.3f)
    {
        string name = $"oni{k.Index}{(fromLeft ? "L" : "R")}";
        var states = States(k);
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            // Sprites face -x at a positive x scale; a left-side demon faces +x.
            go.Transform.LocalScale = new Vector3(fromLeft ? -k.Scale : k.Scale, k.Scale, 1);
            go.AddComponent(new SpriteRenderer { Sprite = k.Picture, Color = k.Tint, SortingOrder = 10, Outline = true });
            go.AddComponent(new Animator { Set = states, Entry = k.Walk == null ? "glide" : "fall" });
            go.AddComponent(new Body { Type = BodyType.Dynamic });
            // The root's trigger is the feet that meet the ground (sizes are local: the kind's scale applies).
            go.AddComponent(new BoxCollider { Size = new Vector2(0.7f / k.Scale, k.Size * 0.9f), IsTrigger = true });
            var move = go.AddComponent(new oniMove
            {
                oniIndex = k.Index,
                hp = t.DemonHp + k.ExtraHp,
                speed = (fromLeft ? 1 : -1) * t.DemonSpeed * k.SpeedFactor,
                // The attack zone: 1.2 units wide, its near end zoneDistance from the girl.
                minX = fromLeft ? GirlX - zoneDistance - 1f : GirlX + zoneDistance - 0.2f,
                maxX = fromLeft ? GirlX - zoneDistance + 0.2f : GirlX + zoneDistance + 1f,
                effect = StageTemplates.BodyEffect,
                headEffect = StageTemplates.HeadEffect,
                poisonEffect = StageTemplates.PoisonEffect,
                ExplodingBloodEffect = StageTemplates.BloodBurst,
            });
            HitAreas(go, move, k);
            more?.Invoke(go, move);
            return DemonLayer.Apply(go);
            // A walker of its own kind comes back from the pool when killed; one that a caller
            // dresses up (a holder's cocoon, a rider) is made fresh each time.
        }, pooled: more == null);
    }

    /// <summary>
    /// The head and body the dash strikes, in the picture's own proportions (local sizes: the
    /// kind's scale makes them as big as the picture), floating with it on a hovering kind.
    /// </summary>
    static void HitAreas(GameObject go, oniMove move, Kind k)
    {
        float lift = k.Lift / k.Scale;
        var head = new GameObject("head", go.Transform, new Vector3(0, k.Size * 0.22f + lift, 0));
        head.AddComponent(new CircleCollider { Radius = k.Size * 0.24f, IsTrigger = true });
        head.AddComponent(new oniCol { isHead = true, oni = move });
        var body = new GameObject("body", go.Transform, new Vector3(0, -k.Size * 0.18f + lift, 0));
        body.AddComponent(new BoxCollider { Size = new Vector2(k.Size * 0.7f, k.Size * 0.45f), IsTrigger = true });
        body.AddComponent(new oniCol { isHead = false, oni = move });
    }

    /// <summary>
    /// A demon riding the train: it lands where it is put and keeps to its car, the hands pacing to
    /// and fro, the others standing guard. There is no girl on the train, so no attack zone.
    /// </summary>
    public static Template Rider(Kind k, StageTuning t) => Walker(k, false, t, more: (go, move) =>
    {
        move.minX = float.MaxValue;
        move.maxX = float.MinValue;
        if (k.Index != 8) move.speed = 0;
        go.Name = "rider" + k.Index;
    });

    /// <summary>The same kind from both sides, left first.</summary>
    public static Template[] Pair(Kind k, StageTuning t) => new[] { Walker(k, true, t), Walker(k, false, t) };

    // ------------------------------------------------------------------ the hanging spider

    /// <summary>What a spider drops: a bead of venom that hurts whoever it falls on and bursts on the ground.</summary>
    public static readonly Template Venom = new("venom", () =>
    {
        var go = new GameObject("venom") { Tag = "damage" };
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f4a7", 0.55f), Color = new Color(0.55f, 1f, 0.4f), SortingOrder = 20, Outline = true });
        go.AddComponent(new Body { GravityScale = 0.55f });
        go.AddComponent(new CircleCollider { Radius = 0.22f, IsTrigger = true });
        go.AddComponent(new Trail { StartColor = new Color(0.5f, 1f, 0.3f, 0.6f), EndColor = new Color(0.3f, 0.8f, 0.2f, 0), Time = 0.2f, Width = 0.15f, SortingOrder = 19 });
        go.AddComponent(new GroundSplash { splash = VenomSplash });
        go.AddComponent(new DelayDestroy { delay = 4f });
        return go;
    });

    static readonly Template VenomSplash = StageTemplates.Burst("venom splash", "1f4a7", 0.5f, new Color(0.55f, 1f, 0.4f, 0.8f), 0.05f, 3f, 6, new Color(0.4f, 0.9f, 0.3f));

    /// <summary>
    /// A spider lowered on its thread: <paramref name="maxDown"/> is how far under its creation point it
    /// may sink. It never touches the ground; its body does not fall.
    /// </summary>
    static readonly AnimSet SpiderStates = new("spider",
        new AnimState { Name = "oni4_Idle", Frames = new[] { Spider.Picture }, Motion = new Motion { SwayDegrees = 6, SwayRate = 0.7f, Squash = 0.04f, SquashRate = 1.5f } },
        new AnimState
        {
            Name = "oni4_Attack", Frames = new[] { Spider.Picture }, Loop = false, Length = 0.5f, Next = "oni4_Idle",
            Motion = new Motion { Squash = 0.18f, SquashRate = 4, FlashTime = 0.1f }
        });

    public static Template HangingSpider(string name, float maxDown, StageTuning t) => new(name, () =>
    {
        var k = Spider;
        var go = new GameObject(name);
        go.AddComponent(new SpriteRenderer { Sprite = k.Picture, Color = k.Tint, SortingOrder = 11, Outline = true });
        go.AddComponent(new Animator { Set = SpiderStates, Entry = "oni4_Idle" });
        go.AddComponent(new Body { Type = BodyType.Kinematic });
        go.AddComponent(new CircleCollider { Radius = 0.45f, IsTrigger = true });
        var move = go.AddComponent(new oniMove
        {
            oniIndex = 4,
            hp = t.DemonHp,
            // A spider has no attack zone: it hangs where it was lowered.
            minX = float.MaxValue,
            maxX = float.MinValue,
            effect = StageTemplates.BodyEffect,
            headEffect = StageTemplates.HeadEffect,
            poisonEffect = StageTemplates.PoisonEffect,
            ExplodingBloodEffect = StageTemplates.BloodBurst,
        });
        HitAreas(go, move, k);
        go.AddComponent(new SpiderScript
        {
            // Let down far enough to be seen from the ground: the view's top is about 6.5 there.
            startDown = 7.6f,
            startDownTime = 1.6f,
            minTIme = 1.1f,
            maxTime = 2.4f,
            maxDown = maxDown,
            ease = Ease.InOutSine,
            randomMovingTr = new List<float> { -3f, -2.5f, -2f, -1.2f, 1.2f, 2f },
            spiderAttack = Venom,
            attackDelay = t.SpiderAttackDelay,
        });
        // A pale halo, so a dark spider reads against the night sky.
        var halo = new GameObject("halo", go.Transform);
        halo.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        halo.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(0.75f, 0.7f, 1f, 0.28f), SortingOrder = 10 });
        // The thread runs up out of the view from where the spider hangs.
        var thread = new GameObject("thread", go.Transform, new Vector3(0, 0.3f, 0));
        thread.AddComponent(new SpriteRenderer { Sprite = new Sprite("shape/rect", new Vector2(0.045f, 1), new Vector2(0.5f, 0)), Color = new Color(0.92f, 0.92f, 1f, 0.75f), SortingOrder = 9 });
        thread.AddComponent(new SpiderThread { reach = 16f });
        return DemonLayer.Apply(go);
    });

    // ------------------------------------------------------------------ the cocoon holder

    /// <summary>The folk a holder may carry: the face that peeps out of the cocoon, and the figure that runs off.</summary>
    static readonly (string Face, string Runner)[] CaptiveArt =
    {
        ("1f469", "1f3c3-200d-2640-fe0f"), ("1f468", "1f3c3-200d-2642-fe0f"), ("1f475", "1f3c3"),
    };

    static Template Captive((string Face, string Runner) art) => new("captive", () =>
    {
        var go = new GameObject("captive");
        var figure = Sprite.Emoji(art.Runner, 1.0f);
        go.AddComponent(new SpriteRenderer { Sprite = figure, SortingOrder = 13, Outline = true });
        go.AddComponent(new Animator
        {
            Set = new AnimSet("captive", new AnimState { Name = "run", Frames = new[] { figure }, Motion = new Motion { BobHeight = 0.1f, BobRate = 5, SwayDegrees = 8, SwayRate = 2.5f } }),
            Entry = "run",
        });
        go.AddComponent(new Body { Type = BodyType.Dynamic, GravityScale = 1.2f });
        go.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.85f), IsTrigger = true });
        go.AddComponent(new wifeEscape { Axis = -6.5f, speed = 4.5f });
        return go;
    });

    static readonly Template[] Captives = CaptiveArt.Select(Captive).ToArray();

    static readonly Template CocoonBlood = StageTemplates.Burst("cocoon burst", "1fa78", 1.1f, new Color(1, 0.3f, 0.35f), 0.08f, 3f, 20, new Color(0.9f, 0.15f, 0.2f));

    /// <summary>
    /// A holder from one side with its cocoon on its back, away from the girl; it never attacks her
    /// but waits with its captive well out on the field. Strike the holder and the captive runs
    /// free; strike the cocoon and the captive dies and the run is over.
    /// </summary>
    public static Template CocoonHolder(bool fromLeft, StageTuning t) => Walker(Holder, fromLeft, t, zoneDistance: 7f, more: (go, move) =>
    {
        // Local +x is the holder's back (sprites face -x at a positive scale).
        var cocoon = new GameObject("cocoon", go.Transform, new Vector3(0.75f, 1.2f, 0));
        var spr = cocoon.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(CaptiveArt[0].Face, 0.6f), SortingOrder = 12 });
        var silk = new GameObject("silk", cocoon.Transform, new Vector3(0, -0.08f, 0));
        silk.Transform.LocalScale = new Vector3(0.78f, 1.02f, 1);
        silk.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(0.95f, 0.95f, 1f, 0.62f), SortingOrder = 13 });
        var band = new GameObject("band", cocoon.Transform, new Vector3(0, -0.18f, 0));
        band.Transform.LocalScale = new Vector3(0.8f, 0.09f, 1);
        band.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("roundrect"), Color = new Color(1, 1, 1, 0.85f), SortingOrder = 14 });
        cocoon.AddComponent(new CircleCollider { Radius = 0.4f, IsTrigger = true });
        cocoon.AddComponent(new silkScript
        {
            wifes = Captives.ToList(),
            sprites = CaptiveArt.Select(a => Sprite.Emoji(a.Face, 0.6f)).ToList(),
            oni = move,
            spr = spr,
            stringNULL = Sprite.Emoji("1fa78", 0.6f),
            bloodEffect = CocoonBlood,
        });
        move.silkScript = cocoon;
    });
}
