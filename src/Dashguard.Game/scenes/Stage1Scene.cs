/*
 * Registers one scene per row of Stage1Tuning.All and assembles the stage in code when a scene is
 * built. Build runs top to bottom, and later steps take objects made by earlier ones: the camera
 * manager gets the bound box and target, the girl's bar hangs on the world canvas, and the HUD
 * gets the director. The small helpers each turn positions and tuning values into one configured
 * object. The tuning row reaches spawners, launchers, girl and director alike, while positions and
 * scenery are fixed here and identical for all rows.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Stage 1, the temple field at dusk: the girl stands by the shrine gate in the middle, demons
/// walk in from both edges and drop from the sky, two launchers throw burning stones from the
/// flanks. The three difficulties differ only by their tuning row.
/// </summary>
public static class Stage1Scene
{
    // The field: the girl at -6.5 between the two attack zones; the falling spawners keep out of -12.5..-0.5.
    const float GirlX = -6.5f, GroundTop = -3.5f;
    /// <summary>
    /// Only the X values place the walls here: -22 - 1.5 = -23.5 and 9 + 1.5 = 10.5. The camera
    /// bound and the spawner positions are separate literals, so moving a marker does not move
    /// them.
    /// </summary>
    static readonly Vector3 MinMarker = new(-22f, -3.0f, 0), MaxMarker = new(9f, 8.5f, 0);

    public static void Register(Engine engine)
    {
        // The loop variable is fresh on each pass, so each callback keeps its own tuning row.
        foreach (var t in Stage1Tuning.All) engine.Scenes.Register(t.Scene, s => Build(s, t));
    }

    public static void Build(SceneContext s, Stage1Tuning t)
    {
        Persistent.Add(s);
        BuildScenery(s);

        var min = s.Add("Min"); min.Transform.Position = MinMarker;
        var max = s.Add("Max"); max.Transform.Position = MaxMarker;

        var ground = s.Add("ground");
        ground.Tag = "Ground";
        // The box is 2 high and centred 1 below GroundTop, so its upper face lies exactly at -3.5.
        // Its width of 80 runs from -46.5 to 33.5, well past both walls and spawners.
        ground.Transform.Position = new Vector3(-6.5f, GroundTop - 1f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector2(80, 2) });
        // Walls just outside the field keep a thrown-back character in play; walking demons pass them.
        foreach (var x in new[] { MinMarker.X - 1.5f, MaxMarker.X + 1.5f })
        {
            var wall = s.Add("wall");
            // Centred at 12 and 32 high, a wall spans -4 to 28: it starts below the ground's
            // surface, leaving no gap to slip under, and rises above the falling spawners at 11
            // and 12.
            wall.Transform.Position = new Vector3(x, 12f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector2(1, 32) });
        }

        // Camera with its bound.
        var bound = s.Add("CamBound");
        bound.Transform.Position = new Vector3(-6.5f, 5f, 0);
        // The collider is disabled because it only describes a region for CameraManager and must
        // not block anything. It covers x from -27.5 to 14.5, which is 5.5 past each marker, and y
        // from -5 to 15.
        var boundBox = bound.AddComponent(new BoxCollider { Size = new Vector2(42, 20), Enabled = false });
        var posGO = s.Add("camTarget");
        var cam = s.Add("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(GirlX, 1.5f, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Color.Hex("#1b1733") });
        cam.AddComponent(new CameraManager { rotSpeed = 12, fastrotSpeed = 40, delay = 0.01f, bound = boundBox, posGO = posGO });

        // Music.
        s.Add(BgmManager.CreateForStage(1));

        // The canvas must exist before BuildGirl, which parents the health bar to it and hands it
        // to the girl's chat.
        var world = s.Add(Canvas.CreateWorld("World", new Vector2(4000, 2000), 0.01f, 60));
        BuildGirl(s, world, t);

        var demons = Stage1Templates.Demons(t);
        float floorMin = 0.35f;
        // Ground spawners at the two edges.
        Spawner(s, "spawnerL", new Vector3(-25.5f, -2.6f, 0), new[] { demons.OgreL, demons.ImpL, demons.GhostL, demons.OgreL }, t.GroundMin, t.GroundMax, t, falling: false);
        // It stands at 12.5, beyond the right wall at 10.5, so its demons enter from outside the
        // field. The ogre fills two of the four entries.
        Spawner(s, "spawnerR", new Vector3(12.5f, -2.6f, 0), new[] { demons.OgreR, demons.ImpR, demons.GhostR, demons.OgreR }, t.GroundMin, t.GroundMax, t, falling: false);
        // Falling spawners high above the field: left-side kind first, right-side kind second.
        Spawner(s, "fallingOgres", new Vector3(0, 11f, 0), new[] { demons.OgreL, demons.OgreR }, t.FallMin, t.FallMax, t, falling: true);
        // Both delays are stretched by 1.4, so a FallMin of 2 would become 2.8 for goblins while
        // the falling ogres keep 2.
        Spawner(s, "fallingGoblins", new Vector3(0, 12f, 0), new[] { demons.GoblinL, demons.GoblinR }, t.FallMin * 1.4f, t.FallMax * 1.4f, t, falling: true);

        Launcher(s, "launcherL", new Vector3(-24f, GroundTop + 0.4f, 0), true, t);
        Launcher(s, "launcherR", new Vector3(11f, GroundTop + 0.4f, 0), false, t);

        var gm = s.Add("GameManager");
        // Dunmarr appears at the director's height, his drums above the grass.
        gm.Transform.Position = new Vector3(0, -0.4f, 0);
        // The director gets its times from the same row as the spawners, and the boss as the
        // shade's template rather than a finished object. It is kept in a variable because the HUD
        // needs it below.
        var director = gm.AddComponent(new GameManager
        {
            bossTime = t.BossTime,
            jumpingTIme = t.JumpingTime,
            fallingTime = t.FallingTime,
            beforeBossTime = t.BeforeBossTime,
            boss = DunmarrTemplates.Shade(t),
            txt = DunmarrTemplates.Warning(t),
        });
        gm.AddComponent(new ComboManager());

        var hud = Stage1Hud.Build(s, director);
        s.Add(Stage1Hud.CharacterSelect(Stage1Templates.Heroes.Select(Stage1Templates.Character).ToArray()));
        _ = floorMin;
        _ = hud;
    }

    /// <summary>
    /// Ground spawners begin with canSpawn on; falling ones begin with it off and stay idle until
    /// it is switched. ToList gives each spawner a list of its own, so changing one leaves the
    /// caller's array alone.
    /// </summary>
    static void Spawner(SceneContext s, string name, Vector3 at, Template[] onis, float minDelay, float maxDelay, Stage1Tuning t, bool falling)
    {
        var go = s.Add(name);
        go.Transform.Position = at;
        go.AddComponent(new Spawner
        {
            onis = onis.ToList(),
            minDelay = minDelay,
            maxDelay = maxDelay,
            isFalling = falling,
            canSpawn = !falling,
            delayMinusDuration = t.ShrinkEvery,
            delayMinusValue = t.ShrinkBy,
        });
    }

    /// <summary>
    /// Both launchers start with canSpawn off, and share the spawners' ShrinkEvery and ShrinkBy, so
    /// editing those tunes the throwing pace as well.
    /// </summary>
    static void Launcher(SceneContext s, string name, Vector3 at, bool right, Stage1Tuning t)
    {
        var go = s.Add(name);
        go.Transform.Position = at;
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f3ee", 0.9f), SortingOrder = 8, Outline = true });
        // The muzzle sits 0.4 towards the throwing side, so isRight and this offset must agree. As
        // a child it follows the launcher if that moves.
        var muzzle = new GameObject("muzzle", go.Transform, new Vector3(right ? 0.4f : -0.4f, 0.3f, 0));
        go.AddComponent(new Fire
        {
            canSpawn = false,
            isRight = right,
            minDelay = t.LaunchMin,
            maxDelay = t.LaunchMax,
            goPrefab = Stage1Templates.Firestone,
            ShotTr = muzzle.Transform,
            minForce = t.LaunchForceMin,
            maxForce = t.LaunchForceMax,
            delayMinusDuration = t.ShrinkEvery,
            delayMinusValue = t.ShrinkBy,
        });
    }

    static void BuildGirl(SceneContext s, GameObject world, Stage1Tuning t)
    {
        var g = s.Add("girl");
        // The centre is 0.62 above the ground and the collider is 1.1 high, so its lower edge ends
        // 0.07 above the surface.
        g.Transform.Position = new Vector3(GirlX, GroundTop + 0.62f, 0);
        g.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(Cast.GirlArt, 1.2f), SortingOrder = 12, Outline = true });
        var frames = new[] { Sprite.Emoji(Cast.GirlArt, 1.2f) };
        // Both states show the same single frame; being hit is visible only through the flash,
        // sway and squash of the motion.
        g.AddComponent(new Animator
        {
            Set = new AnimSet("girl",
                new AnimState { Name = "girlAnim", Frames = frames, Motion = new Motion { BobHeight = 0.03f, BobRate = 0.9f } },
                new AnimState { Name = "girlhit", Frames = frames, Motion = new Motion { FlashTime = 0.2f, SwayDegrees = 12, SwayRate = 6, Squash = 0.08f, SquashRate = 6 } }),
            Entry = "girlAnim",
        });
        g.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.1f), IsTrigger = true });

        var barRoot = Ui.Rect(world.Transform, "girlBar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 22));
        // The world position is set after the rect is made at zero, putting the bar at y = -1.95,
        // which is 0.93 above the girl's centre.
        barRoot.Transform.Position = new Vector3(GirlX, GroundTop + 1.55f, 0);
        // GirlHealth is passed twice so that the bar starts full.
        var hp = Ui.Bar(barRoot.Transform, "hp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 22), Color.Hex("#ff5d8f"), t.GirlHealth, t.GirlHealth);
        g.AddComponent(new girl { hp = hp });
        g.AddComponent(new girlChat { chatBalloon = Stage1Templates.ChatBalloon, minDelay = 4, maxDelay = 9, canvas = world });
    }

    /// <summary>
    /// Sorting orders climb from -200 for the sky to -98 for the lanterns, all below the launchers
    /// at 8 and the girl at 12. Parallax shrinks from 0.95 to 0.3 as layers come nearer, and is
    /// left out from the gate onward.
    /// </summary>
    static void BuildScenery(SceneContext s)
    {
        // The box is made white and then given the gradient sprite, since a white tint leaves the
        // gradient's own colours unchanged.
        Scenery.Box(s, "sky", new Vector3(-6.5f, 6f, 0), new Vector2(90, 30), Color.White, -200, parallax: 0.95f, shape: "rect")
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#f08a5d"));
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f315", 1), new Vector3(2f, 6.5f, 0), 3.2f, -190, new Color(1, 0.97f, 0.85f), parallax: 0.85f);
        // The remainders vary size and height without randomness, so the skyline is the same on
        // every build. Widths of 16 and 21 exceed the step of 10, so peaks overlap, and their
        // bases lie near -4.5, hidden behind the earth.
        for (int i = 0; i < 7; i++)
            Scenery.Box(s, "mountain" + i, new Vector3(-40 + i * 10f, -0.5f + (i % 3) * 0.6f, 0), new Vector2(16 + (i % 2) * 5, 8 + (i % 3)), Color.Hex("#3b2c5a"), -180, parallax: 0.6f, shape: "triangle");
        for (int i = 0; i < 9; i++)
            Scenery.Box(s, "hill" + i, new Vector3(-44 + i * 9f, -2f, 0), new Vector2(14, 5 + (i % 2)), Color.Hex("#2a2042"), -170, parallax: 0.35f, shape: "triangle");
        Scenery.Sprite(s, "castle", Sprite.Emoji("1f3ef", 1), new Vector3(-21f, -1.1f, 0), 3.4f, -160, new Color(0.55f, 0.5f, 0.7f), parallax: 0.3f);
        Scenery.Sprite(s, "gate", Sprite.Emoji("26e9", 1), new Vector3(GirlX, GroundTop + 1.6f, 0), 3.4f, -120, new Color(0.95f, 0.85f, 0.85f));
        for (int i = 0; i < 8; i++)
        {
            float x = -27 + i * 5.1f;
            // Keeps blossoms off the gate and the girl. The positions run -27, -21.9, -16.8,
            // -11.7, -6.6 and so on; only i = 4, at -6.6, falls within 2.5 of -6.5, so no
            // "blossom4" exists.
            if (MathF.Abs(x - GirlX) < 2.5f) continue;
            Scenery.Sprite(s, "blossom" + i, Sprite.Emoji("1f338", 1), new Vector3(x, GroundTop + 0.9f + (i % 2) * 0.3f, 0), 1.05f + (i % 3) * 0.2f, -110, new Color(0.85f, 0.72f, 0.8f, 0.9f));
        }
        Scenery.Box(s, "earth", new Vector3(-6.5f, GroundTop - 3f, 0), new Vector2(90, 6), Color.Hex("#2b1d1a"), -100);
        // The strip spans about -3.78 to -3.43, straddling the earth's top edge at -3.5, and its
        // order of -99 draws it over that seam.
        Scenery.Box(s, "grass", new Vector3(-6.5f, GroundTop - 0.1f, 0), new Vector2(90, 0.35f), Color.Hex("#4f7a3a"), -99);
        for (int i = 0; i < 10; i++)
            Scenery.Sprite(s, "lantern" + i, Sprite.Emoji("1f3ee", 1), new Vector3(-30 + i * 5f, GroundTop + 0.35f, 0), 0.6f, -98, new Color(1, 0.9f, 0.8f, 0.9f));
    }
}
