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
        BossHp = 40, BossPatternDelay = 1.9f, BossMoveSpeed = 8f, BossHpPlus = 12f, TwinShotSpeed = 4.5f,
    };

    public static readonly StageTuning Normal = new()
    {
        Scene = "Main4",
        GroundMin = 3.2f, GroundMax = 5.2f, FallMin = 4f, FallMax = 6.5f, SpiderMin = 9f, SpiderMax = 13f, SpiderAttackDelay = 3.5f,
        ShrinkEvery = 15f, ShrinkBy = 0.08f, DemonSpeed = 1.45f, DemonHp = 2, GirlHealth = 400,
        BossTime = 65, FallingTime = 8, SpiderTime = 10,
        BossHp = 70, BossPatternDelay = 1.4f, BossMoveSpeed = 10f, BossHpPlus = 20f, TwinShotSpeed = 6f,
    };

    public static readonly StageTuning Hard = new()
    {
        Scene = "Main4_H",
        GroundMin = 2.4f, GroundMax = 3.9f, FallMin = 3f, FallMax = 4.8f, SpiderMin = 7f, SpiderMax = 10.5f, SpiderAttackDelay = 3f,
        ShrinkEvery = 12f, ShrinkBy = 0.1f, DemonSpeed = 1.85f, DemonHp = 3, GirlHealth = 300,
        BossTime = 60, FallingTime = 8, SpiderTime = 10,
        BossHp = 100, BossPatternDelay = 1.05f, BossMoveSpeed = 12f, BossHpPlus = 30f, TwinShotSpeed = 7.5f,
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
        Hazards = (s, _) => s.Add("BossDeadCtrl").AddComponent(new BossDeadCtrl()),
        Boss = TwinTemplates.Shade,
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
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#12040a"), Color.Hex("#7a1d1d"));
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f318", 1), new Vector3(-14f, 7.2f, 0), 2.2f, -192, new Color(1f, 0.75f, 0.6f), parallax: 0.88f);
        // The city far off, its glow on the clouds.
        for (int i = 0; i < 7; i++)
            Scenery.Sprite(s, "city" + i, Sprite.Emoji("1f303", 1), new Vector3(-40 + i * 11f, 1.2f + (i % 2) * 0.6f, 0), 10f, -185, new Color(0.75f, 0.35f, 0.35f, 0.85f), parallax: 0.7f);
        var rnd = new GameRandom(4);
        // Rooftops of the district, dark against the glow, with lit windows.
        for (int i = 0; i < 13; i++)
        {
            float x = -34 + i * 4.3f, h = 4.5f + rnd.Range(0f, 3.5f), w = 3.4f + rnd.Range(0f, 1.2f);
            Scenery.Box(s, "house" + i, new Vector3(x, GroundTop + h / 2, 0), new Vector2(w, h), Color.Hex(i % 2 == 0 ? "#2a0c12" : "#33101a"), -150, parallax: 0.25f);
            Scenery.Box(s, "roof" + i, new Vector3(x, GroundTop + h + 0.35f, 0), new Vector2(w + 1.2f, 0.9f), Color.Hex("#1a060b"), -149, parallax: 0.25f, shape: "triangle");
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 2; c++)
                {
                    if (rnd.Range(0f, 1f) < 0.35f) continue;
                    var lit = rnd.Range(0f, 1f) < 0.5f ? new Color(1f, 0.78f, 0.4f, 0.85f) : new Color(1f, 0.45f, 0.3f, 0.8f);
                    Scenery.Box(s, "window" + i + r + c, new Vector3(x - w * 0.22f + c * w * 0.44f, GroundTop + h - 1.1f - r * 1.3f, 0), new Vector2(0.6f, 0.7f), lit, -148, parallax: 0.25f, shape: "roundrect");
                }
        }
        // Strings of lanterns across the street; none hides the girl.
        for (int row = 0; row < 2; row++)
        {
            float y = 4.6f + row * 1.7f;
            Scenery.Box(s, "cord" + row, new Vector3(-6.5f, y + 0.45f, 0), new Vector2(80, 0.05f), new Color(0.2f, 0.05f, 0.05f, 0.9f), -131, parallax: 0.1f);
            for (int i = 0; i < 16; i++)
            {
                float x = -36 + i * 4.2f + row * 2.1f;
                Scenery.Sprite(s, "lantern" + row + "_" + i, Sprite.Emoji("1f3ee", 1), new Vector3(x, y, 0), 0.95f - row * 0.2f, -130, new Color(1f, 0.9f, 0.85f), parallax: 0.1f);
                Scenery.Box(s, "lanternGlow" + row + "_" + i, new Vector3(x, y, 0), new Vector2(2.4f, 2.4f), new Color(1f, 0.35f, 0.15f, 0.16f), -132, parallax: 0.1f, shape: "circle");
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
