/*
 * Turns stage descriptions and their tuning rows into scenes. Register ties each row's scene name
 * to a delegate that calls Build with that description and row. Build lays down the managers,
 * scenery, field and camera first, then the girl, the stage's own set, the spawners and launchers,
 * and last the director, HUD and character select. Several parts are passed on to later ones, such
 * as the bound to the camera manager, the world canvas to the girl and the director to the HUD, so
 * the order of creation matters.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Makes every stage scene from a stage's description and one of its tuning rows. What all stages
/// share is here: the persistent managers, the field markers, the floor and the walls, the camera
/// with its bound, the music, the girl, the director, the combo counter, the HUD and the character
/// select. What differs between stages is in their descriptions.
/// </summary>
public static class StageBuilder
{
    public static void Register(Engine engine)
    {
        // Each delegate captures its own d and row, so three rows of one stage give three scenes
        // that differ only in tuning.
        foreach (var d in StageTable.Stages)
            foreach (var row in d.Rows)
                engine.Scenes.Register(row.Scene, s => Build(s, d, row));
    }

    public static void Build(SceneContext s, StageDescription d, StageTuning t)
    {
        Persistent.Add(s);
        d.Scenery(s);

        var min = s.Add("Min"); min.Transform.Position = d.Min;
        var max = s.Add("Max"); max.Transform.Position = d.Max;
        float midX = (d.Min.X + d.Max.X) / 2;

        // The default floor is centred on GirlX even on a stage without a girl: at -6.5 it runs
        // from -46.5 to 33.5.
        var (floorFrom, floorTo) = d.Floor ?? (d.GirlX - 40, d.GirlX + 40);
        var ground = s.Add("ground");
        ground.Tag = "Ground";
        // The box is 2 high, so its centre sits 1 below GroundTop to put its upper face exactly
        // there: a top of -3.5 gives a centre of -4.5.
        ground.Transform.Position = new Vector3((floorFrom + floorTo) / 2, d.GroundTop - 1f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector2(floorTo - floorFrom, 2) });
        // Walls just outside the field keep a thrown-back character in play; walking demons pass them.
        foreach (var x in new[] { d.Min.X - 1.5f, d.Max.X + 1.5f })
        {
            // One unit wide and centred 1.5 out, so the inner face is 1 unit beyond the field:
            // with the default field, at -23 and 10.
            var wall = s.Add("wall");
            wall.Transform.Position = new Vector3(x, 12f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector2(1, 32) });
        }

        // The camera's bound reaches a few units past the field on every side.
        var (boundAt, boundSize) = d.CameraBox ?? (new Vector3(midX, 5f, 0), new Vector2(d.Max.X - d.Min.X + 11, 20));
        // With the default field the bound is 42 by 20 around (-6.5, 5): x from -27.5 to 14.5,
        // which is 5.5 past each side, and y from -5 to 15.
        var bound = s.Add("CamBound");
        bound.Transform.Position = boundAt;
        // Disabled, as it only carries a rectangle to the camera manager and must not act as a
        // solid box around the field.
        var boundBox = bound.AddComponent(new BoxCollider { Size = boundSize, Enabled = false });
        var posGO = s.Add("camTarget");
        var cam = s.Add("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(d.GirlX, 1.5f, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = d.Background });
        cam.AddComponent(new CameraManager { rotSpeed = 12, fastrotSpeed = 40, delay = 0.01f, bound = boundBox, posGO = posGO });

        s.Add(BgmManager.CreateForStage(d.Number));

        var world = s.Add(Canvas.CreateWorld("World", new Vector2(4000, 2000), 0.01f, 60));
        if (d.HasGirl) BuildGirl(s, world, d, t);
        // Runs once the field, camera and girl exist but before the spawners, launchers and
        // director, so a set can build on the former and must not look for the latter.
        d.Set?.Invoke(s, t);

        foreach (var p in d.Spawners(t)) Spawner(s, p, t);
        foreach (var l in d.Launchers(t)) Launcher(s, l, t);

        // The director's own height is the boss's height, so moving this object moves where the
        // boss appears.
        var gm = s.Add("GameManager");
        gm.Transform.Position = new Vector3(0, d.BossY, 0);
        var director = gm.AddComponent(new GameManager
        {
            bossTime = t.BossTime,
            jumpingTIme = t.JumpingTime,
            fallingTime = t.FallingTime,
            spiderTime = t.SpiderTime,
            beforeBossTime = t.BeforeBossTime,
            boss = d.Boss(t),
            txt = Warning(t),
        });
        gm.AddComponent(new ComboManager());

        StageHud.Build(s, director, d.IsRace);
        // Select keeps the order of Heroes, so a character's place in this array equals its hero
        // index.
        s.Add(StageHud.CharacterSelect(Cast.Heroes.Select(StageTemplates.Character).ToArray()));
    }

    static void Spawner(SceneContext s, SpawnPoint p, StageTuning t)
    {
        var go = s.Add(p.Name);
        go.Transform.Position = p.At;
        // The mode unfolds into flags: Hand sets isFalling, isHand and canSpawn, Falling sets only
        // isFalling, Spider only isSpider, Ground only canSpawn. ToList gives the spawner its own
        // list, so changes to it leave the description's array alone.
        go.AddComponent(new Spawner
        {
            onis = p.Onis.ToList(),
            selwaMobL = p.MinionL,
            selwaMobR = p.MinionR,
            minDelay = p.MinDelay,
            maxDelay = p.MaxDelay,
            isFalling = p.Mode is SpawnMode.Falling or SpawnMode.Hand,
            isHand = p.Mode == SpawnMode.Hand,
            HandSpawnValue = p.Reach,
            isSpider = p.Mode == SpawnMode.Spider,
            // The timetable switches the falling and hanging spawners on; the ground ones run from
            // the start, and so do the hand ones, as the race has no timetable to switch them.
            canSpawn = p.Mode is SpawnMode.Ground or SpawnMode.Hand,
            delayMinusDuration = t.ShrinkEvery,
            delayMinusValue = t.ShrinkBy,
        });
    }

    static void Launcher(SceneContext s, LaunchPoint l, StageTuning t)
    {
        var go = s.Add(l.Name);
        go.Transform.Position = l.At;
        go.AddComponent(new SpriteRenderer { Sprite = l.Look, SortingOrder = 8, Outline = true });
        // The muzzle sits 0.4 towards the side it throws to, so isRight and this offset must
        // agree.
        var muzzle = new GameObject("muzzle", go.Transform, new Vector3(l.ThrowsRight ? 0.4f : -0.4f, 0.3f, 0));
        // Starts switched off, so nothing is thrown until other code sets canSpawn. The delays
        // shrink by the same two tuning values as the spawners'.
        go.AddComponent(new Fire
        {
            canSpawn = false,
            isRight = l.ThrowsRight,
            minDelay = t.LaunchMin,
            maxDelay = t.LaunchMax,
            goPrefab = l.Projectile,
            ShotTr = muzzle.Transform,
            minForce = t.LaunchForceMin,
            maxForce = t.LaunchForceMax,
            delayMinusDuration = t.ShrinkEvery,
            delayMinusValue = t.ShrinkBy,
        });
    }

    static void BuildGirl(SceneContext s, GameObject world, StageDescription d, StageTuning t)
    {
        var g = s.Add("girl");
        // The collider below is 1.1 high, so a centre 0.62 above the floor leaves its lower edge
        // 0.07 clear of it.
        g.Transform.Position = new Vector3(d.GirlX, d.GroundTop + 0.62f, 0);
        g.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(Cast.GirlArt, 1.2f), SortingOrder = 12, Outline = true });
        // Both states share this single frame; only their motion tells a calm girl from a hit one.
        var frames = new[] { Sprite.Emoji(Cast.GirlArt, 1.2f) };
        g.AddComponent(new Animator
        {
            Set = new AnimSet("girl",
                new AnimState { Name = "girlAnim", Frames = frames, Motion = new Motion { BobHeight = 0.03f, BobRate = 0.9f } },
                new AnimState { Name = "girlhit", Frames = frames, Motion = new Motion { FlashTime = 0.2f, SwayDegrees = 12, SwayRate = 6, Squash = 0.08f, SquashRate = 6 } }),
            Entry = "girlAnim",
        });
        // A trigger, so it reports overlaps without blocking whoever walks through her.
        g.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.1f), IsTrigger = true });

        var barRoot = Ui.Rect(world.Transform, "girlBar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 22));
        // Placed by world position, as the bar belongs to the canvas and not to the girl: it would
        // not follow if she were moved.
        barRoot.Transform.Position = new Vector3(d.GirlX, d.GroundTop + 1.55f, 0);
        // Maximum and starting value are both GirlHealth, so the bar starts full at every
        // difficulty.
        var hp = Ui.Bar(barRoot.Transform, "hp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 22), d.GirlBar, t.GirlHealth, t.GirlHealth);
        g.AddComponent(new girl { hp = hp });
        g.AddComponent(new girlChat { chatBalloon = StageTemplates.ChatBalloon, minDelay = 4, maxDelay = 9, canvas = world });
    }

    /// <summary>The warning before every boss, under "bossTextTr".</summary>
    static Template Warning(StageTuning t) => new("boss warning", () =>
    {
        // Runs each time the template is made into an object, so every warning is a fresh one.
        var go = new GameObject("boss warning");
        go.AddComponent(new RectTransform { Size = new Vector2(800, 160) });
        go.AddComponent(new Text { Value = "보스", FontSize = 110, Color = Color.Hex("#ff5a4d"), Outline = true, Bold = true });
        go.AddComponent(new TextCtrl { kor = "보스", eng = "Boss", jap = "ボス" });
        // The same time is given to the director as beforeBossTime, so the warning lasts as long
        // as that wait.
        go.AddComponent(new DelayDestroy { delay = t.BeforeBossTime });
        return go;
    });
}
