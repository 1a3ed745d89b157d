using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Stage 4, the Marrowin redlight district at night: the girl waits under the lanterns of a
/// narrow street, ogres, zombies, imps and ghosts walk in from both ends, goblins and bats drop
/// from the roofs and spiders are let down from the eaves. At the end of it the twin spirits come:
/// Selwa the fox, and, when she first falls, Ulmor the snake. Only bringing one down while the
/// other is still reviving ends the fight.
/// </summary>
public static class Marrowin
{
    const float GirlX = -6.5f, GroundTop = -3.5f;

    public static readonly StageTuning Easy = new()
    {
        Scene = "Main4_EZ",
        GroundMin = 4.8f, GroundMax = 7.2f, FallMin = 5.5f, FallMax = 8.5f, SpiderMin = 11f, SpiderMax = 16f, SpiderAttackDelay = 4.5f,
        ShrinkEvery = 20f, ShrinkBy = 0.05f, DemonSpeed = 1.05f, DemonHp = 2, GirlHealth = 500,
        BossTime = 75, FallingTime = 8, SpiderTime = 10,
        BossHp = 30, BossPatternDelay = 1.9f, BossMoveSpeed = 8f, BossHpPlus = 10f, TwinShotSpeed = 4.5f,
    };

    public static readonly StageTuning Normal = new()
    {
        Scene = "Main4",
        RecordKey = "highScoreKey3", ComboKey = "highComboKey3", ScoreBoard = (g, v) => g.AddScore4(v), ComboBoard = (g, v) => g.AddCombo4(v),
        GroundMin = 3.2f, GroundMax = 5.2f, FallMin = 4f, FallMax = 6.5f, SpiderMin = 9f, SpiderMax = 13f, SpiderAttackDelay = 3.5f,
        ShrinkEvery = 15f, ShrinkBy = 0.08f, DemonSpeed = 1.45f, DemonHp = 2, GirlHealth = 400,
        BossTime = 65, FallingTime = 8, SpiderTime = 10,
        BossHp = 50, BossPatternDelay = 1.4f, BossMoveSpeed = 10f, BossHpPlus = 15f, TwinShotSpeed = 6f,
    };

    public static readonly StageTuning Hard = new()
    {
        Scene = "Main4_H",
        RecordKey = "highScoreKey3_H",
        GroundMin = 2.4f, GroundMax = 3.9f, FallMin = 3f, FallMax = 4.8f, SpiderMin = 7f, SpiderMax = 10.5f, SpiderAttackDelay = 3f,
        ShrinkEvery = 12f, ShrinkBy = 0.1f, DemonSpeed = 1.85f, DemonHp = 3, GirlHealth = 300,
        BossTime = 60, FallingTime = 8, SpiderTime = 10,
        BossHp = 75, BossPatternDelay = 1.05f, BossMoveSpeed = 12f, BossHpPlus = 20f, TwinShotSpeed = 7.5f,
    };

    public static readonly StageDescription Stage = new()
    {
        Number = 4,
        Rows = new[] { Easy, Normal, Hard },
        Scenery = Place,
        Background = Color.Hex("#1a0609"),
        GirlBar = Color.Hex("#ffd166"),
        Spawners = Spawners,
        // The twins keep their death flags on one object of the scene.
        Set = (s, _) => s.Add("BossDeadCtrl").AddComponent(new BossDeadCtrl()),
        Boss = TwinTemplates.Shade,
        Fight = BossFight.Twins,
        Timetable = Timetable.FallersAndSpiders,
        StartSound = s => s.Stage4On(),
        // Selwa hovers a little above the street.
        BossY = 0.3f,
    };

    static IEnumerable<SpawnPoint> Spawners(StageTuning t)
    {
        Template L(DemonTemplates.Kind k) => DemonTemplates.Walker(k, true, t);
        Template R(DemonTemplates.Kind k) => DemonTemplates.Walker(k, false, t);
        var (ogre, zombie, imp, ghost, bat, goblin) = (DemonTemplates.Ogre, DemonTemplates.Zombie, DemonTemplates.Imp, DemonTemplates.Ghost, DemonTemplates.Bat, DemonTemplates.Goblin);
        var ground = new Vector3(0, -2.6f, 0);
        // Selwa's imps: the one that walks left comes out right of the girl, the other left of her.
        var toLeft = R(imp);
        var toRight = L(imp);
        yield return new("spawnerL", ground with { X = -25.5f }, SpawnMode.Ground, new[] { L(ogre), L(zombie), L(imp), L(ghost) }, t.GroundMin, t.GroundMax, toLeft, toRight);
        yield return new("spawnerR", ground with { X = 12.5f }, SpawnMode.Ground, new[] { R(ogre), R(zombie), R(imp), R(ghost) }, t.GroundMin, t.GroundMax, toLeft, toRight);
        yield return new("fallingGoblins", new Vector3(0, 12f, 0), SpawnMode.Falling, DemonTemplates.Pair(goblin, t), t.FallMin * 1.4f, t.FallMax * 1.4f);
        yield return new("fallingBats", new Vector3(0, 11f, 0), SpawnMode.Falling, DemonTemplates.Pair(bat, t), t.FallMin, t.FallMax);
        yield return new("spiders", new Vector3(0, 13.6f, 0), SpawnMode.Spider,
            new[] { DemonTemplates.HangingSpider("spider high", 9f, t), DemonTemplates.HangingSpider("spider low", 11f, t) }, t.SpiderMin, t.SpiderMax);
    }

    static void Place(SceneContext s)
    {
        Scenery.Box(s, "sky", new Vector3(-6.5f, 6f, 0), new Vector2(90, 30), Color.White, -200, parallax: 0.95f)
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#0c0307"), Color.Hex("#5c1820"));
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f318", 1), new Vector3(-14f, 7.2f, 0), 2.2f, -192, new Color(1f, 0.75f, 0.6f), parallax: 0.88f);
        var rnd = new GameRandom(4);
        // The city far off: towers in the haze of its own red light, a few windows awake.
        for (int i = 0; i < 18; i++)
        {
            float x = -40 + i * 3.7f + rnd.Range(-0.8f, 0.8f), h = 5f + rnd.Range(0f, 6f), w = 1.4f + rnd.Range(0f, 1.4f);
            Scenery.Box(s, "tower" + i, new Vector3(x, -2.5f + h / 2, 0), new Vector2(w, h), Color.Hex(i % 3 == 0 ? "#4a1622" : "#3b111c"), -185, parallax: 0.65f);
            for (int r = 0; r < 4; r++)
            {
                if (rnd.Range(0f, 1f) < 0.6f) continue;
                Scenery.Box(s, "towerLight" + i + r, new Vector3(x + rnd.Range(-w * 0.3f, w * 0.3f), -2.5f + h - 0.6f - r * 1.2f, 0), new Vector2(0.22f, 0.28f), new Color(1f, 0.7f, 0.45f, 0.4f), -184, parallax: 0.65f);
            }
        }
        Scenery.Box(s, "haze", new Vector3(-6.5f, -0.5f, 0), new Vector2(90, 5f), new Color(0.9f, 0.3f, 0.2f, 0.08f), -183, parallax: 0.6f);
        // Low rooftops of the district, dark against the glow, a few windows still lit.
        for (int i = 0; i < 14; i++)
        {
            float x = -35 + i * 4.1f, h = 2.2f + rnd.Range(0f, 2.4f), w = 3.0f + rnd.Range(0f, 1.0f);
            Scenery.Box(s, "house" + i, new Vector3(x, GroundTop + h / 2, 0), new Vector2(w, h), Color.Hex(i % 2 == 0 ? "#210810" : "#2a0b14"), -150, parallax: 0.3f);
            Scenery.Box(s, "roof" + i, new Vector3(x, GroundTop + h + 0.3f, 0), new Vector2(w + 1.1f, 0.7f), Color.Hex("#150509"), -149, parallax: 0.3f, shape: "triangle");
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 2; c++)
                {
                    if (rnd.Range(0f, 1f) < 0.45f) continue;
                    var lit = rnd.Range(0f, 1f) < 0.5f ? new Color(1f, 0.75f, 0.4f, 0.5f) : new Color(1f, 0.42f, 0.28f, 0.45f);
                    Scenery.Box(s, "window" + i + r + c, new Vector3(x - w * 0.22f + c * w * 0.44f, GroundTop + h - 0.7f - r * 0.9f, 0), new Vector2(0.42f, 0.5f), lit, -148, parallax: 0.3f, shape: "roundrect");
                }
        }
        // Strings of lanterns high across the street, swaying a little; none hides the girl.
        for (int row = 0; row < 2; row++)
        {
            float y = 4.9f + row * 1.8f;
            Scenery.Box(s, "cord" + row, new Vector3(-6.5f, y + 0.38f, 0), new Vector2(80, 0.04f), new Color(0.12f, 0.03f, 0.03f, 0.9f), -131, parallax: 0.12f);
            for (int i = 0; i < 16; i++)
            {
                float x = -36 + i * 4.2f + row * 2.1f;
                var lantern = Scenery.Sprite(s, "lantern" + row + "_" + i, Sprite.Emoji("1f3ee", 1), new Vector3(x, y, 0), 0.8f - row * 0.15f, -130, new Color(1f, 0.9f, 0.85f), parallax: 0.12f);
                var sway = Sprite.Emoji("1f3ee", 1);
                lantern.AddComponent(new Animator
                {
                    Set = new AnimSet("lantern", new AnimState { Name = "sway", Frames = new[] { sway }, Motion = new Motion { SwayDegrees = 5, SwayRate = 0.35f + (i % 4) * 0.05f } }),
                    Entry = "sway",
                });
                Scenery.Box(s, "lanternGlow" + row + "_" + i, new Vector3(x, y, 0), new Vector2(1.9f, 1.9f), new Color(1f, 0.4f, 0.15f, 0.13f), -132, parallax: 0.12f, shape: "circle");
            }
        }
        // The street: dark stones with the lanterns' red on them.
        Scenery.Box(s, "street", new Vector3(-6.5f, GroundTop - 3f, 0), new Vector2(90, 6), Color.Hex("#1c0a0c"), -100);
        Scenery.Box(s, "kerb", new Vector3(-6.5f, GroundTop - 0.1f, 0), new Vector2(90, 0.3f), Color.Hex("#5a1b1e"), -99);
        for (int i = 0; i < 22; i++)
            Scenery.Box(s, "stone" + i, new Vector3(-34 + i * 2.6f, GroundTop - 0.7f - (i % 2) * 0.55f, 0), new Vector2(2.1f, 0.4f), Color.Hex(i % 3 == 0 ? "#3a1416" : "#2b0f12"), -98, shape: "roundrect");
        for (int i = 0; i < 7; i++)
            Scenery.Box(s, "glowPool" + i, new Vector3(-32 + i * 8.4f, GroundTop - 0.5f, 0), new Vector2(5f, 0.8f), new Color(1f, 0.3f, 0.15f, 0.12f), -97, shape: "circle");
        // A red gate over the girl's place.
        Scenery.Sprite(s, "gate", Sprite.Emoji("26e9", 1), new Vector3(GirlX, GroundTop + 1.6f, 0), 3.4f, -120, new Color(1f, 0.7f, 0.65f));
    }
}
