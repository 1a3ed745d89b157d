using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Stage 3, Orvane: a race along the roof of a long train rushing through the hills at sunrise.
/// Demon hands pace the cars and ogres and imps stand guard on them; hands shoot out of the gaps
/// between the cars and eyes float over the roof, beaming at whoever passes. Past x 250 the
/// screen goes black and the race goes on at the head of the train, where Morvain, the
/// locomotive with a demon's face, drops fire, opens eyes and calls up spikes until it dies.
/// The clock runs from the first second; the fastest living finish is the record.
/// </summary>
public static class OrvaneTrain
{
    const float GroundTop = -3.5f;
    /// <summary>The first half of the train runs from here to the hand-over.</summary>
    const float TrainFrom = -12f, TrainTo = 262f;
    /// <summary>The head of the train, where Morvain waits.</summary>
    const float ArenaFrom = 452f, ArenaTo = 514f;
    const float CarLength = 14f, CarGap = 1f;

    public static readonly StageTuning Easy = new()
    {
        Scene = "Main3_EZ",
        FallersStopAtHandOver = true,
        GroundMin = 0, GroundMax = 0, FallMin = 4.5f, FallMax = 6.5f,
        ShrinkEvery = 0, ShrinkBy = 0, DemonSpeed = 1.2f, DemonHp = 2, GirlHealth = 0,
        BossTime = 0,
        BossHp = 40, BossPatternDelay = 2f, BossMoveSpeed = 0,
        Riders = 12, HandSpeed = 3.5f, EyeReach = 5f,
        TrainFireDelay = 5.5f, TrainEyeDelay = 7.5f, SpikeDelay = 6f,
    };

    public static readonly StageTuning Normal = new()
    {
        Scene = "Main3",
        RecordKey = "fastTimeKeyN", ScoreBoard = (g, v) => g.AddScore3(v),
        GroundMin = 0, GroundMax = 0, FallMin = 3.5f, FallMax = 5f,
        ShrinkEvery = 0, ShrinkBy = 0, DemonSpeed = 1.6f, DemonHp = 2, GirlHealth = 0,
        BossTime = 0,
        BossHp = 70, BossPatternDelay = 2f, BossMoveSpeed = 0,
        Riders = 18, HandSpeed = 4.5f, EyeReach = 6f,
        TrainFireDelay = 4.5f, TrainEyeDelay = 6f, SpikeDelay = 4.5f,
    };

    public static readonly StageTuning Hard = new()
    {
        Scene = "Main3_H",
        RecordKey = "fastTimeKeyH",
        GroundMin = 0, GroundMax = 0, FallMin = 2.6f, FallMax = 3.8f,
        ShrinkEvery = 0, ShrinkBy = 0, DemonSpeed = 2.0f, DemonHp = 3, GirlHealth = 0,
        BossTime = 0,
        BossHp = 100, BossPatternDelay = 2f, BossMoveSpeed = 0,
        Riders = 24, HandSpeed = 5.5f, EyeReach = 7f,
        TrainFireDelay = 3.5f, TrainEyeDelay = 5f, SpikeDelay = 3.5f,
    };

    public static readonly StageDescription Stage = new()
    {
        Number = 3,
        Rows = new[] { Easy, Normal, Hard },
        Scenery = Place,
        Background = Color.Hex("#f6b38a"),
        HasGirl = false,
        IsRace = true,
        Min = new Vector3(-10f, -3.0f, 0),
        Max = new Vector3(ArenaTo - 2f, 8.5f, 0),
        GroundTop = GroundTop,
        Floor = (TrainFrom - 2, ArenaTo + 2),
        CameraBox = (new Vector3((TrainFrom - 2 + TrainTo + 2) / 2, 2f, 0), new Vector2(TrainTo - TrainFrom + 4, 23f)),
        Set = Train,
        Spawners = Spawners,
        Boss = MorvainTemplates.Boss,
        Fight = BossFight.Train,
        Timetable = Timetable.RaceClock,
        Unlock = g => g.CanStage3(),
        Unlocked = g => g.canStage3 != 0,
        StartSound = s => s.steam(),
    };

    static IEnumerable<SpawnPoint> Spawners(StageTuning t)
    {
        // The first spawner of the scene: the hand-over lifts it to the head of the train.
        yield return new("handDrop", new Vector3(0, 12f, 0), SpawnMode.Hand, new[] { DemonTemplates.Rider(DemonTemplates.Hand, t) }, t.FallMin, t.FallMax) { Reach = 12f };
    }

    static IEnumerable<float> CarStarts(float from, float to)
    {
        for (float x = from; x + CarLength <= to + 0.01f; x += CarLength + CarGap) yield return x;
    }

    /// <summary>The set: the cars and wheels, the riders, the hand traps and eyes, and Morvain's arena.</summary>
    static void Train(SceneContext s, StageTuning t)
    {
        var train = s.Add("train");
        int car = 0;
        foreach (var x in CarStarts(TrainFrom, TrainTo)) Car(s, "car" + car++, x, x == TrainFrom);
        foreach (var x in CarStarts(ArenaFrom - 6, ArenaTo + 8)) Car(s, "car" + car++, x, false);

        // Riders, each kind on its own spots along the roof; the spots near the start stay clear.
        var rng = new GameRandom(3);
        List<Vector3> Spots(int n, float lift) =>
            Enumerable.Range(0, n).Select(i => new Vector3(12 + i * (228f / n) + rng.Range(-1.5f, 1.5f), GroundTop + lift, 0)).ToList();
        var filler = s.Add("TrainManager");
        filler.AddComponent(new TrainManager
        {
            parent = train.Transform,
            mons = new()
            {
                new() { monster = DemonTemplates.Rider(DemonTemplates.Hand, t), count = t.Riders / 2, poses = Spots(22, 1.2f) },
                new() { monster = DemonTemplates.Rider(DemonTemplates.Imp, t), count = t.Riders / 3, poses = Spots(16, 1.2f) },
                new() { monster = DemonTemplates.Rider(DemonTemplates.Ogre, t), count = t.Riders / 6, poses = Spots(10, 1.4f) },
            },
        });

        // Hands shoot out of the gaps between the cars.
        int hand = 0;
        foreach (var x in CarStarts(TrainFrom, TrainTo).Skip(1))
            if (x - CarGap / 2 > 14 && x < 248) Hand(s, "hand" + hand++, new Vector3(x - CarGap / 2, GroundTop, 0), t);

        // Eyes over the roof, about one every other car.
        for (int i = 0; i < 7; i++)
            Eye(s, "eye" + i, new Vector3(28 + i * 33f, 4.2f + (i % 2) * 1.2f, 0), t.EyeReach, lifetime: 0);

        // The head of the train: the second bound, where the player comes back in, Morvain's place.
        var bound2 = s.Add("CamBound_2");
        bound2.Transform.Position = new Vector3((ArenaFrom + ArenaTo) / 2, 4f, 0);
        bound2.AddComponent(new BoxCollider { Size = new Vector2(ArenaTo - ArenaFrom, 27f), Enabled = false });
        s.Add("PlayerTr").Transform.Position = new Vector3(ArenaFrom + 8, 0, 0);
        s.Add("BossTr").Transform.Position = new Vector3(ArenaTo - 9, GroundTop + 2.9f, 0);
        var stage = s.Add("morvainStage");
        stage.Transform.Position = new Vector3(ArenaTo - 9, GroundTop, 0);
        stage.AddComponent(new TrainShake { shakeForce = 3, shakeOffset = new Vector3(0, 0, 0.8f) });
        s.Add("eyeMin").Transform.Position = new Vector3(ArenaFrom + 5, 3f, 0);
        s.Add("eyeMax").Transform.Position = new Vector3(ArenaTo - 16, 9f, 0);
        MorvainTemplates.Arena(s, t);
        Ghost(s);
        // The arena's back wall: the hand-over leaves the first half behind for good.
        var wall = s.Add("arenaWall");
        wall.Transform.Position = new Vector3(ArenaFrom + 1.5f, 12f, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector2(1, 32) });
    }

    /// <summary>The ghost of the best race, and its split under the clock, above the result panel.</summary>
    static void Ghost(SceneContext s)
    {
        var canvas = s.Add(Canvas.CreateScreen("GhostCanvas", 25));
        var line = Ui.Rect(canvas.Transform, "split", new Vector2(1, 1), new Vector2(-40, -110), new Vector2(400, 60), new Vector2(1, 1));
        var text = Ui.Label(line, "", 44, Color.White, TextAlign.Right);
        canvas.AddComponent(new GhostRun { split = text });
    }

    /// <summary>One car: the body with its windows and roof rail, swaying a little, on jiggling wheels.</summary>
    static void Car(SceneContext s, string name, float from, bool last)
    {
        float mid = from + CarLength / 2;
        var body = s.Add(name);
        body.Transform.Position = new Vector3(mid, GroundTop - 1.6f, 0);
        body.AddComponent(new TrainShake { shakeForce = 1.2f, shakeOffset = new Vector3(0, 0, 0.5f) });
        var shell = new GameObject("shell", body.Transform, Vector3.Zero);
        shell.Transform.LocalScale = new Vector3(CarLength, 3.2f, 1);
        shell.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("roundrect"), Color = Color.Hex(last ? "#5a2f3f" : "#7a2d35"), SortingOrder = -60 });
        var roof = new GameObject("roof", body.Transform, new Vector3(0, 1.55f, 0));
        roof.Transform.LocalScale = new Vector3(CarLength + 0.3f, 0.3f, 1);
        roof.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("roundrect"), Color = Color.Hex("#3b2430"), SortingOrder = -58 });
        var stripe = new GameObject("stripe", body.Transform, new Vector3(0, -0.95f, 0));
        stripe.Transform.LocalScale = new Vector3(CarLength, 0.22f, 1);
        stripe.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("rect"), Color = Color.Hex("#e8b04a"), SortingOrder = -59 });
        // Windows lit by the low sun.
        for (int w = 0; w < 5; w++)
        {
            var win = new GameObject("window" + w, body.Transform, new Vector3(-CarLength / 2 + 1.8f + w * 2.6f, 0.25f, 0));
            win.Transform.LocalScale = new Vector3(1.5f, 1.0f, 1);
            win.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("roundrect"), Color = Color.Hex("#ffd99a"), SortingOrder = -59 });
        }
        foreach (var dx in new[] { -CarLength / 2 + 2f, -CarLength / 2 + 3.6f, CarLength / 2 - 3.6f, CarLength / 2 - 2f })
        {
            var wheel = s.Add(name + "wheel");
            wheel.Transform.Position = new Vector3(mid + dx, GroundTop - 3.45f, 0);
            wheel.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            wheel.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = Color.Hex("#2a2228"), SortingOrder = -57 });
            var hub = new GameObject("hub", wheel.Transform, Vector3.Zero);
            hub.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            hub.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = Color.Hex("#b9a58f"), SortingOrder = -56 });
            wheel.AddComponent(new TrainTire { speed = 0.04f, delay = 0.03f });
        }
        // The coupling to the next car.
        var coupling = s.Add(name + "coupling");
        coupling.Transform.Position = new Vector3(from + CarLength + CarGap / 2, GroundTop - 2.6f, 0);
        coupling.Transform.LocalScale = new Vector3(CarGap + 0.6f, 0.35f, 1);
        coupling.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("rect"), Color = Color.Hex("#2a2228"), SortingOrder = -61 });
    }

    /// <summary>A hand's arm: stretched from its wrist at the bottom.</summary>
    internal static readonly Sprite Arm = new("emoji/270b", new Vector2(1.3f, 1.3f), new Vector2(0.5f, 0));

    /// <summary>A hand trap in a gap: its sensor reaches over the gap, its palm hurts.</summary>
    static void Hand(SceneContext s, string name, Vector3 at, StageTuning t)
    {
        var go = s.Add(name);
        go.Tag = "hand";
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(1, 0.573194f, 1);
        go.AddComponent(new SpriteRenderer { Sprite = Arm, Color = Color.Hex("#ff8a7a"), SortingOrder = 9, Outline = true });
        go.AddComponent(HandStates());
        go.AddComponent(new BoxCollider { Size = new Vector2(2.4f, 5f), Offset = new Vector2(0, 2.5f), IsTrigger = true });
        var palm = new GameObject("palm", go.Transform, Vector3.Zero) { Tag = "damage" };
        palm.AddComponent(new BoxCollider { Size = new Vector2(0.9f, 1.2f), Offset = new Vector2(0, 0.65f), IsTrigger = true });
        go.AddComponent(new HandTrap { spr = Arm, speed = t.HandSpeed });
    }

    internal static Animator HandStates() => new()
    {
        Set = new AnimSet("hand trap",
            new AnimState { Name = "handTrap2Idle", Frames = new[] { Arm }, Motion = new Motion { SwayDegrees = 6, SwayRate = 3 } },
            // No picture of its own: the hand shows whatever its trap last gave it (nothing, once gone).
            new AnimState { Name = "None" }),
        Entry = "None",
    };

    /// <summary>The beam: a thin warning line pointing down from the eye, its bright core the part that hurts.</summary>
    static readonly Sprite Beam = new("shape/rect", new Vector2(1, 1), new Vector2(0.5f, 1));

    /// <summary>An eye over the roof: it bobs, watches a circle around it and beams at whoever is inside.</summary>
    internal static GameObject EyeObject(string name, float reach)
    {
        var go = new GameObject(name);
        go.AddComponent(new CircleCollider { Radius = reach, IsTrigger = true });
        var look = new GameObject("eyeObj", go.Transform, Vector3.Zero);
        look.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f441", 1.5f), SortingOrder = 22, Outline = true });
        var glow = new GameObject("glow", look.Transform, Vector3.Zero);
        glow.Transform.LocalScale = new Vector3(2.1f, 2.1f, 1);
        glow.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(0.9f, 0.2f, 0.45f, 0.28f), SortingOrder = 21 });
        var attack = new GameObject("attack", go.Transform, Vector3.Zero);
        var warn = new GameObject("warning", attack.Transform, Vector3.Zero);
        warn.Transform.LocalScale = new Vector3(0.08f, 16f, 1);
        warn.AddComponent(new SpriteRenderer { Sprite = Beam, Color = new Color(1f, 0.2f, 0.2f, 0.55f), SortingOrder = 23 });
        var core = new GameObject("attackCol", attack.Transform, Vector3.Zero) { Tag = "damage" };
        core.Transform.LocalScale = new Vector3(0.45f, 16f, 1);
        core.AddComponent(new SpriteRenderer { Sprite = Beam, Color = new Color(1f, 0.35f, 0.3f, 0.95f), SortingOrder = 24, Outline = true });
        core.AddComponent(new BoxCollider { Size = new Vector2(1, 1), Offset = new Vector2(0, -0.5f), IsTrigger = true });
        core.SetActive(false);
        attack.AddComponent(new eyeAttack { attackCol = core });
        attack.SetActive(false);
        go.AddComponent(new eye { eyeObj = look, attack = attack });
        return go;
    }

    static void Eye(SceneContext s, string name, Vector3 at, float reach, float lifetime)
    {
        var go = s.Add(EyeObject(name, reach));
        go.Transform.Position = at;
        if (lifetime > 0) go.AddComponent(new DelayDestroy { delay = lifetime });
    }

    /// <summary>The sunrise behind the train: glued to the view, the hills and trees scroll past at their depths.</summary>
    static void Place(SceneContext s)
    {
        var sky = Scenery.Box(s, "sky", new Vector3(-4f, 3f, 0), new Vector2(60, 34), Color.White, -200, parallax: 1f);
        sky.GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#6d8fd1"), Color.Hex("#ffc28a"));
        Scenery.Box(s, "glow", new Vector3(-4f, -0.5f, 0), new Vector2(70, 9), Color.White, -199, parallax: 1f)
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(new Color(1f, 0.8f, 0.55f, 0f), new Color(1f, 0.78f, 0.5f, 0.75f));
        Scenery.Sprite(s, "sun", Sprite.Shape("circle"), new Vector3(6f, 0.8f, 0), 3.2f, -198, Color.Hex("#fff1b8"), parallax: 1f);
        foreach (var (i, x, y) in new[] { (0, -14f, 9f), (1, -2f, 10.5f), (2, 11f, 8.5f), (3, 20f, 10f) })
            Scenery.Sprite(s, "cloud" + i, Sprite.Emoji("2601", 1), new Vector3(x, y, 0), 2.4f + (i % 2), -197, new Color(1f, 0.9f, 0.88f, 0.85f), parallax: 0.97f);
        Strip(s, "mountains", Sprite.Emoji("1f5fb", 1), -0.6f, new Vector2(70, 6), 9, new Color(1f, 0.86f, 0.9f, 0.9f), -190, 0.004f, 0.85f);
        Strip(s, "hills", Sprite.Emoji("26f0", 1), -3.6f, new Vector2(70, 4.2f), 13, Color.Hex("#d9b8cf"), -185, 0.012f, 0.5f);
        Strip(s, "trees", Sprite.Emoji("1f332", 1), -5.6f, new Vector2(70, 2.6f), 22, Color.Hex("#4f6b52"), -180, 0.03f, 0.25f);
        Strip(s, "field", Sprite.Shape("rect"), -9f, new Vector2(70, 4.6f), 1, Color.Hex("#8a7a52"), -175, 0, 0f);
        Strip(s, "embankment", Sprite.Shape("rect"), -9.6f, new Vector2(70, 2.4f), 1, Color.Hex("#6b5546"), -70, 0, 0f);
        Strip(s, "sleepers", Sprite.Shape("roundrect"), -7.95f, new Vector2(70, 0.35f), 35, Color.Hex("#3d2f2a"), -69, 0.25f, 0f);
        Strip(s, "rail", Sprite.Shape("rect"), -7.7f, new Vector2(70, 0.16f), 1, Color.Hex("#8d8a86"), -68, 0, 0f);
        Strip(s, "poles", Sprite.Emoji("1f332", 1), -6.2f, new Vector2(70, 3.2f), 4, Color.Hex("#2f3f30"), -67, 0.2f, 0f);
    }

    /// <summary>A band of the landscape that stays in view and scrolls its repeating picture.</summary>
    static void Strip(SceneContext s, string name, Sprite sprite, float y, Vector2 size, int repeats, Color tint, int order, float scroll, float followY)
    {
        var go = Scenery.Box(s, name, new Vector3(-4f, y, 0), size, tint, order, parallax: 1f);
        go.GetComponent<Parallax>()!.factorY = followY;
        var r = go.GetComponent<SpriteRenderer>()!;
        r.Sprite = sprite;
        r.Tiling = new Vector2(repeats, 1);
        if (scroll > 0) go.AddComponent(new BgReturn { speed = scroll });
    }
}
