/*
 * Describes one stage as data: three tuning rows, a StageDescription that ties them together, and
 * the two methods its delegates name. StageTable walks Stage.Rows to index each row by its Scene,
 * so a scene name used twice among the stages makes that index throw. Spawners turns a row into
 * spawn points and hands it on to DemonTemplates, which takes speed and health from it. Place
 * draws the scenery and takes no row, so the field looks the same at each difficulty.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Stage 1, the temple field at dusk: the girl stands by the shrine gate in the middle, ogres,
/// imps and ghosts walk in from both edges, ogres and goblins drop from the sky, and two launchers
/// throw burning stones from the flanks. Dunmarr beats his drums at the end of it.
/// </summary>
public static class TempleField
{
    /// <summary>
    /// DemonTemplates holds its own GirlX for the attack zones, and the two must agree: a change
    /// here alone moves the gate and the gap in the blossoms, while the demons still stop around
    /// the old spot.
    /// </summary>
    const float GirlX = -6.5f, GroundTop = -3.5f;

    /// <summary>
    /// DemonSpeed and DemonHp are bases that each kind adjusts: a goblin on this row walks at 1.0 x
    /// 0.8 = 0.8 and has 2 + 1 = 3 health.
    /// </summary>
    public static readonly StageTuning Easy = new()
    {
        Scene = "Main_EZ",
        GroundMin = 4.5f, GroundMax = 7f, FallMin = 5f, FallMax = 8f, ShrinkEvery = 20f, ShrinkBy = 0.05f,
        DemonSpeed = 1.0f, DemonHp = 2, GirlHealth = 500,
        LaunchMin = 10f, LaunchMax = 15f, LaunchForceMin = 5f, LaunchForceMax = 8f,
        BossTime = 70,
        BossHp = 45, BossPatternDelay = 1.7f, BossMoveSpeed = 7f, BossHpPlus = 15f, ShotSpeed = 6f,
    };

    /// <summary>
    /// The one row here with a combo key and boards. The board delegates are handed the service and
    /// the value when called, so nothing is sent while the row is built.
    /// </summary>
    public static readonly StageTuning Normal = new()
    {
        Scene = "Main",
        RecordKey = "highScoreKey1", ComboKey = "highComboKey1", ScoreBoard = (g, v) => g.AddScore1(v), ComboBoard = (g, v) => g.AddCombo1(v),
        GroundMin = 3f, GroundMax = 5f, FallMin = 3.5f, FallMax = 6f, ShrinkEvery = 15f, ShrinkBy = 0.08f,
        DemonSpeed = 1.4f, DemonHp = 2, GirlHealth = 400,
        LaunchMin = 7f, LaunchMax = 11f, LaunchForceMin = 6f, LaunchForceMax = 9.5f,
        BossTime = 60,
        BossHp = 90, BossPatternDelay = 1.25f, BossMoveSpeed = 9f, BossHpPlus = 25f, ShotSpeed = 8f,
    };

    /// <summary>
    /// Waits are shorter and throws stronger than on Normal. The separate RecordKey keeps this
    /// row's record apart from Normal's.
    /// </summary>
    public static readonly StageTuning Hard = new()
    {
        Scene = "Main_H",
        RecordKey = "highScoreKey1_H",
        GroundMin = 2.2f, GroundMax = 3.8f, FallMin = 2.5f, FallMax = 4.2f, ShrinkEvery = 12f, ShrinkBy = 0.1f,
        DemonSpeed = 1.8f, DemonHp = 3, GirlHealth = 300,
        LaunchMin = 5f, LaunchMax = 8f, LaunchForceMin = 7f, LaunchForceMax = 11f,
        BossTime = 55,
        BossHp = 130, BossPatternDelay = 0.95f, BossMoveSpeed = 11f, BossHpPlus = 35f, ShotSpeed = 10f,
    };

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below the three rows:
    /// above them, Rows would hold nulls and StageTable would fail reading row.Scene. The launchers
    /// at -24 and 11 stand 17.5 units either side of GirlX.
    /// </summary>
    public static readonly StageDescription Stage = new()
    {
        Number = 1,
        Rows = new[] { Easy, Normal, Hard },
        Scenery = Place,
        Background = Color.Hex("#1b1733"),
        Spawners = Spawners,
        Launchers = t => new[]
        {
            new LaunchPoint("launcherL", new Vector3(-24f, GroundTop + 0.4f, 0), true, Sprite.Emoji("1f3ee", 0.9f), StageTemplates.Firestone),
            new LaunchPoint("launcherR", new Vector3(11f, GroundTop + 0.4f, 0), false, Sprite.Emoji("1f3ee", 0.9f), StageTemplates.Firestone),
        },
        Boss = DunmarrTemplates.Shade,
        Fight = BossFight.Drums,
        Timetable = Timetable.Launchers,
        Unlock = g => g.CanStage1(),
        Unlocked = g => g.canStage1 != 0,
        KillAwards = new Action<GooglePlayManager>[] { g => g.Achievement4(), g => g.Achievement5(), g => g.Achievement6() },
        StartSound = s => s.tsuzumi(1),
    };

    /// <summary>
    /// Being an iterator, it makes the templates as the points are read, and a second reading makes
    /// a second set. The edges at -25.5 and 12.5 are both 19 units from the girl, so neither side
    /// has the shorter walk.
    /// </summary>
    static IEnumerable<SpawnPoint> Spawners(StageTuning t)
    {
        // The flag sets the walking direction, so L belongs at the left edge and R at the right;
        // swapped, the demons would walk away from her.
        Template L(DemonTemplates.Kind k) => DemonTemplates.Walker(k, true, t);
        Template R(DemonTemplates.Kind k) => DemonTemplates.Walker(k, false, t);
        var ogre = DemonTemplates.Ogre;
        var imp = DemonTemplates.Imp;
        var ghost = DemonTemplates.Ghost;
        var goblin = DemonTemplates.Goblin;
        // Ground spawners at the two edges; half their demons are ogres.
        yield return new("spawnerL", new Vector3(-25.5f, -2.6f, 0), SpawnMode.Ground, new[] { L(ogre), L(imp), L(ghost), L(ogre) }, t.GroundMin, t.GroundMax);
        yield return new("spawnerR", new Vector3(12.5f, -2.6f, 0), SpawnMode.Ground, new[] { R(ogre), R(imp), R(ghost), R(ogre) }, t.GroundMin, t.GroundMax);
        // Falling spawners high above the field: left-side kind first, right-side kind second.
        yield return new("fallingOgres", new Vector3(0, 11f, 0), SpawnMode.Falling, DemonTemplates.Pair(ogre, t), t.FallMin, t.FallMax);
        // Goblins drop less often than ogres: on Normal the range 3.5 to 6 becomes 4.9 to 8.4.
        yield return new("fallingGoblins", new Vector3(0, 12f, 0), SpawnMode.Falling, DemonTemplates.Pair(goblin, t), t.FallMin * 1.4f, t.FallMax * 1.4f);
    }

    /// <summary>
    /// Depth is given twice and the two must agree: the sorting order rises from the sky at -200 to
    /// the lanterns at -98, while parallax falls from 0.95 to none at the gate. All of it stays
    /// below the demons, which draw at 10.
    /// </summary>
    static void Place(SceneContext s)
    {
        Scenery.Box(s, "sky", new Vector3(-6.5f, 6f, 0), new Vector2(90, 30), Color.White, -200, parallax: 0.95f, shape: "rect")
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#f08a5d"));
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f315", 1), new Vector3(2f, 6.5f, 0), 3.2f, -190, new Color(1, 0.97f, 0.85f), parallax: 0.85f);
        for (int i = 0; i < 7; i++)
            Scenery.Box(s, "mountain" + i, new Vector3(-40 + i * 10f, -0.5f + (i % 3) * 0.6f, 0), new Vector2(16 + (i % 2) * 5, 8 + (i % 3)), Color.Hex("#3b2c5a"), -180, parallax: 0.6f, shape: "triangle");
        for (int i = 0; i < 9; i++)
            Scenery.Box(s, "hill" + i, new Vector3(-44 + i * 9f, -2f, 0), new Vector2(14, 5 + (i % 2)), Color.Hex("#2a2042"), -170, parallax: 0.35f, shape: "triangle");
        Scenery.Sprite(s, "castle", Sprite.Emoji("1f3ef", 1), new Vector3(-21f, -1.1f, 0), 3.4f, -160, new Color(0.55f, 0.5f, 0.7f), parallax: 0.3f);
        Scenery.Sprite(s, "gate", Sprite.Emoji("26e9", 1), new Vector3(GirlX, GroundTop + 1.6f, 0), 3.4f, -120, new Color(0.95f, 0.85f, 0.85f));
        for (int i = 0; i < 8; i++)
        {
            float x = -27 + i * 5.1f;
            // Keeps the gate clear. Only i = 4 is skipped, since -27 + 4 x 5.1 = -6.6 is 0.1 from
            // GirlX; its neighbours are about 5 away.
            if (MathF.Abs(x - GirlX) < 2.5f) continue;
            Scenery.Sprite(s, "blossom" + i, Sprite.Emoji("1f338", 1), new Vector3(x, GroundTop + 0.9f + (i % 2) * 0.3f, 0), 1.05f + (i % 3) * 0.2f, -110, new Color(0.85f, 0.72f, 0.8f, 0.9f));
        }
        // Centred 3 below GroundTop and 6 high, so its upper edge lies at GroundTop.
        Scenery.Box(s, "earth", new Vector3(-6.5f, GroundTop - 3f, 0), new Vector2(90, 6), Color.Hex("#2b1d1a"), -100);
        Scenery.Box(s, "grass", new Vector3(-6.5f, GroundTop - 0.1f, 0), new Vector2(90, 0.35f), Color.Hex("#4f7a3a"), -99);
        for (int i = 0; i < 10; i++)
            Scenery.Sprite(s, "lantern" + i, Sprite.Emoji("1f3ee", 1), new Vector3(-30 + i * 5f, GroundTop + 0.35f, 0), 0.6f, -98, new Color(1, 0.9f, 0.8f, 0.9f));
    }
}
