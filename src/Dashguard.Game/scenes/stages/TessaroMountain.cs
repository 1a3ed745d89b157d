/*
 * Describes one stage as data, with hanging spiders and cocoon holders among its spawners. The
 * three rows differ in numbers, keys and boards; Stage gathers them and points at Spawners and
 * Place, which run when its delegates are called. StageTable finds a row by its Scene, and
 * Spawners passes that row to DemonTemplates, where it sets each demon's speed and health and each
 * spider's attack delay. Place reads no row, so a change of difficulty leaves the scenery alone.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Stage 2, Tessaro Mountain at night: the girl waits on a ledge among the pines, ogres, zombies,
/// imps and bats walk in from both edges, scorpions carry folk off in silk cocoons (strike the
/// scorpion, never the cocoon), goblins and bats drop from the sky, and spiders are let down on
/// their threads to drip venom. Skeln spins its webs at the end of it.
/// </summary>
public static class TessaroMountain
{
    /// <summary>
    /// Used here for the shrine and the gap in the pines only. The attack zones come from the
    /// constant of the same name in DemonTemplates, so both have to change together.
    /// </summary>
    const float GirlX = -6.5f, GroundTop = -3.5f;

    /// <summary>
    /// The slowest spiders of the three rows: SpiderMin and SpiderMax space out their arrival,
    /// while SpiderAttackDelay goes to each spider's own script.
    /// </summary>
    public static readonly StageTuning Easy = new()
    {
        Scene = "Main2_EZ",
        CrewShotScale = 0.6f,
        GroundMin = 5f, GroundMax = 7.5f, FallMin = 5.5f, FallMax = 8.5f, SpiderMin = 10f, SpiderMax = 15f, SpiderAttackDelay = 4.5f,
        ShrinkEvery = 20f, ShrinkBy = 0.05f, DemonSpeed = 1.0f, DemonHp = 2, GirlHealth = 500,
        BossTime = 75, JumpingTime = 6, FallingTime = 10, SpiderTime = 8,
        BossHp = 50, BossPatternDelay = 1.9f, BossMoveSpeed = 7f, BossHpPlus = 15f, WebAimDelay = 1.1f, WebGrowth = 4.5f,
    };

    /// <summary>
    /// CrewShotScale is left at StageTuning's default here, while Easy sets 0.6 and Hard 1.2.
    /// JumpingTime, FallingTime and SpiderTime are the same on all three rows, so a change to one
    /// of them for the whole stage must be made three times.
    /// </summary>
    public static readonly StageTuning Normal = new()
    {
        Scene = "Main2",
        RecordKey = "highScoreKey2", ComboKey = "highComboKey2", ScoreBoard = (g, v) => g.AddScore2(v), ComboBoard = (g, v) => g.AddCombo2(v),
        GroundMin = 3.4f, GroundMax = 5.4f, FallMin = 4f, FallMax = 6.5f, SpiderMin = 8f, SpiderMax = 12f, SpiderAttackDelay = 3.5f,
        ShrinkEvery = 15f, ShrinkBy = 0.08f, DemonSpeed = 1.4f, DemonHp = 2, GirlHealth = 400,
        BossTime = 65, JumpingTime = 6, FallingTime = 10, SpiderTime = 8,
        BossHp = 100, BossPatternDelay = 1.4f, BossMoveSpeed = 9f, BossHpPlus = 25f, WebAimDelay = 0.8f, WebGrowth = 6f,
    };

    /// <summary>
    /// DemonHp 3 is a base: a zombie, with one extra, has 4, and walks at 1.8 x 0.6 = 1.08. Spiders
    /// take the 3 as it is.
    /// </summary>
    public static readonly StageTuning Hard = new()
    {
        Scene = "Main2_H",
        RecordKey = "highScoreKey2_H", CrewShotScale = 1.2f,
        GroundMin = 2.5f, GroundMax = 4f, FallMin = 3f, FallMax = 4.8f, SpiderMin = 6.5f, SpiderMax = 10f, SpiderAttackDelay = 3f,
        ShrinkEvery = 12f, ShrinkBy = 0.1f, DemonSpeed = 1.8f, DemonHp = 3, GirlHealth = 300,
        BossTime = 60, JumpingTime = 6, FallingTime = 10, SpiderTime = 8,
        BossHp = 140, BossPatternDelay = 1.05f, BossMoveSpeed = 11f, BossHpPlus = 35f, WebAimDelay = 0.6f, WebGrowth = 7.5f,
    };

    /// <summary>
    /// Must follow the three rows, because static fields are filled from top to bottom and Rows
    /// copies the references as they are at that moment. Unlock performs the unlocking call, while
    /// Unlocked only reads a field.
    /// </summary>
    public static readonly StageDescription Stage = new()
    {
        Number = 2,
        Rows = new[] { Easy, Normal, Hard },
        Scenery = Place,
        Background = Color.Hex("#070b1c"),
        GirlBar = Color.Hex("#ff7ab0"),
        Spawners = Spawners,
        Boss = SkelnTemplates.Shade,
        Fight = BossFight.Webs,
        Timetable = Timetable.LaunchersAndSpiders,
        Unlock = g => g.CanStage2(),
        Unlocked = g => g.canStage2 != 0,
        KillAwards = new Action<GooglePlayManager>[] { g => g.Achievement7(), g => g.Achievement8(), g => g.Achievement9() },
        StartSound = s => s.Grass(),
    };

    /// <summary>
    /// Each point pairs a place and mode with its templates and a range of waits from the row. The
    /// order of the templates counts for the falling pairs, where the left-side kind must come
    /// first.
    /// </summary>
    static IEnumerable<SpawnPoint> Spawners(StageTuning t)
    {
        Template L(DemonTemplates.Kind k) => DemonTemplates.Walker(k, true, t);
        Template R(DemonTemplates.Kind k) => DemonTemplates.Walker(k, false, t);
        var (ogre, zombie, imp, bat, goblin) = (DemonTemplates.Ogre, DemonTemplates.Zombie, DemonTemplates.Imp, DemonTemplates.Bat, DemonTemplates.Goblin);
        // The shared height of the four ground points; each "with" makes a copy with its own X and
        // leaves this value as it was.
        var ground = new Vector3(0, -2.6f, 0);
        // Ogre is listed twice to make it commoner on this side. The two entries are separate
        // templates that share the name oni1L.
        yield return new("spawnerL", ground with { X = -25.5f }, SpawnMode.Ground, new[] { L(ogre), L(zombie), L(imp), L(ogre) }, t.GroundMin, t.GroundMax);
        yield return new("spawnerR", ground with { X = 12.5f }, SpawnMode.Ground, new[] { R(ogre), R(zombie), R(bat), R(imp) }, t.GroundMin, t.GroundMax);
        // The cocoon holders come seldom, one side at a time.
        yield return new("holderL", ground with { X = -25.5f }, SpawnMode.Ground, new[] { DemonTemplates.CocoonHolder(true, t) }, t.GroundMin * 5f, t.GroundMax * 5f);
        // The different factors keep the two sides from sharing one rhythm: on Normal the left
        // waits 17 to 27 and the right 18.7 to 29.7.
        yield return new("holderR", ground with { X = 12.5f }, SpawnMode.Ground, new[] { DemonTemplates.CocoonHolder(false, t) }, t.GroundMin * 5.5f, t.GroundMax * 5.5f);
        // Falling spawners high above the field: left-side kind first, right-side kind second.
        yield return new("fallingBats", new Vector3(0, 11f, 0), SpawnMode.Falling, DemonTemplates.Pair(bat, t), t.FallMin, t.FallMax);
        // On Normal, goblins wait 6 to 9.75 against 4 to 6.5 for the bats.
        yield return new("fallingGoblins", new Vector3(0, 12f, 0), SpawnMode.Falling, DemonTemplates.Pair(goblin, t), t.FallMin * 1.5f, t.FallMax * 1.5f);
        // Spiders hang high or low.
        yield return new("spiders", new Vector3(0, 13.6f, 0), SpawnMode.Spider,
            new[] { DemonTemplates.HangingSpider("spider high", 9f, t), DemonTemplates.HangingSpider("spider low", 11f, t) }, t.SpiderMin, t.SpiderMax);
    }

    static void Place(SceneContext s)
    {
        // The box is made white and then given the gradient as its sprite, so the gradient's own
        // colours show. The box must carry a SpriteRenderer, or this line fails on null.
        Scenery.Box(s, "sky", new Vector3(-6.5f, 6f, 0), new Vector2(90, 30), Color.White, -200, parallax: 0.95f)
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#050816"), Color.Hex("#22335e"));
        // Stars scattered over the sky, a few brighter than the rest.
        var stars = new GameRandom(2);
        for (int i = 0; i < 46; i++)
        {
            // Each seventh star, from i = 0 to 42, can reach 0.05 + 0.12 = 0.17 across; the others
            // stop at 0.10. A star takes four draws in turn, for size, x, y and alpha, so a draw
            // added here shifts all the values after it.
            float size = 0.05f + stars.Range(0f, 1f) * (i % 7 == 0 ? 0.12f : 0.05f);
            Scenery.Box(s, "star" + i, new Vector3(stars.Range(-40f, 27f), stars.Range(2.5f, 15f), 0), new Vector2(size, size), new Color(0.9f, 0.92f, 1f, 0.5f + stars.Range(0f, 0.5f)), -196, parallax: 0.9f, shape: "circle");
        }
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f319", 1), new Vector3(4f, 7f, 0), 2.6f, -190, new Color(0.95f, 0.95f, 1f), parallax: 0.85f);
        // Far peaks, then nearer ridges, each darker and bluer than the one behind it.
        for (int i = 0; i < 6; i++)
            Scenery.Sprite(s, "peak" + i, Sprite.Emoji("26f0", 1), new Vector3(-38 + i * 12f, 1.4f + (i % 2) * 0.8f, 0), 9f + (i % 3), -185, new Color(0.42f, 0.48f, 0.7f), parallax: 0.7f);
        // Ridges stand 10 apart and are 15 or 19 wide, so they overlap into one unbroken line.
        for (int i = 0; i < 8; i++)
            Scenery.Box(s, "ridge" + i, new Vector3(-42 + i * 10f, -1.2f + (i % 3) * 0.5f, 0), new Vector2(15 + (i % 2) * 4, 7 + (i % 3)), Color.Hex("#1a2442"), -180, parallax: 0.5f, shape: "triangle");
        for (int i = 0; i < 12; i++)
            Scenery.Sprite(s, "farPine" + i, Sprite.Emoji("1f332", 1), new Vector3(-36 + i * 5.5f, -1.6f + (i % 3) * 0.25f, 0), 1.6f + (i % 2) * 0.4f, -172, new Color(0.16f, 0.24f, 0.3f), parallax: 0.3f);
        // Pines along the ledge, webs strung between some of them; none in front of the girl.
        for (int i = 0; i < 9; i++)
        {
            float x = -28 + i * 4.6f;
            // Skips only i = 5, where x = -28 + 5 x 4.6 = -5 is 1.5 from GirlX. The pine before
            // it, at -9.6, is 3.1 away and stays.
            if (MathF.Abs(x - GirlX) < 2.2f) continue;
            Scenery.Sprite(s, "pine" + i, Sprite.Emoji("1f332", 1), new Vector3(x, GroundTop + 1.3f + (i % 2) * 0.2f, 0), 2.6f + (i % 3) * 0.3f, -120, new Color(0.35f, 0.5f, 0.5f));
            // True for i = 1, 4 and 7. The offset of 2.2 is close to half the 4.6 between pines,
            // which hangs the web between this pine and the next.
            if (i % 3 == 1)
                Scenery.Sprite(s, "webDeco" + i, Sprite.Emoji("1f578", 1), new Vector3(x + 2.2f, GroundTop + 2.3f, 0), 1.7f, -119, new Color(0.8f, 0.82f, 0.95f, 0.55f));
        }
        Scenery.Box(s, "earth", new Vector3(-6.5f, GroundTop - 3f, 0), new Vector2(90, 6), Color.Hex("#151a26"), -100);
        // Reaches from 0.275 below GroundTop to 0.075 above it, covering the earth's upper edge.
        Scenery.Box(s, "moss", new Vector3(-6.5f, GroundTop - 0.1f, 0), new Vector2(90, 0.35f), Color.Hex("#2f4d48"), -99);
        // The rocks lie in three rows, 0.55, 0.95 and 1.35 below GroundTop. They need an order
        // above the earth's -100, or it would hide them.
        for (int i = 0; i < 14; i++)
            Scenery.Box(s, "rock" + i, new Vector3(-30 + i * 3.7f, GroundTop - 0.55f - (i % 3) * 0.4f, 0), new Vector2(0.9f + (i % 2) * 0.5f, 0.45f), Color.Hex("#232a3a"), -98, shape: "roundrect");
        // Order -118 puts the shrine in front of the pines at -120 and the webs at -119, whatever
        // the order of these calls.
        Scenery.Sprite(s, "shrine", Sprite.Emoji("26e9", 1), new Vector3(GirlX, GroundTop + 1.4f, 0), 2.8f, -118, new Color(0.55f, 0.6f, 0.85f));
    }
}
