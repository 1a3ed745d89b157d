namespace Dashguard.Game.Content;

/// <summary>
/// What makes stage 1 easy, normal or hard: one row per difficulty. Everything else about the
/// stage is shared by the three scenes.
/// </summary>
public sealed record Stage1Tuning
{
    public required string Scene { get; init; }
    /// <summary>Seconds between ground spawns (random in the range), and how the range shrinks.</summary>
    public required float GroundMin { get; init; }
    public required float GroundMax { get; init; }
    /// <summary>The falling spawners wait twice a random draw from this range.</summary>
    public required float FallMin { get; init; }
    public required float FallMax { get; init; }
    public required float ShrinkEvery { get; init; }
    public required float ShrinkBy { get; init; }
    public required float DemonSpeed { get; init; }
    public required int DemonHp { get; init; }
    public required int GirlHealth { get; init; }
    public required float LaunchMin { get; init; }
    public required float LaunchMax { get; init; }
    public required float LaunchForceMin { get; init; }
    public required float LaunchForceMax { get; init; }
    public required int BossTime { get; init; }
    public int JumpingTime { get; init; } = 8;
    public int FallingTime { get; init; } = 12;
    public int BeforeBossTime { get; init; } = 3;
    /// <summary>Dunmarr: hit points, seconds between attacks, dash speed, and their growth per boss met.</summary>
    public required float BossHp { get; init; }
    public required float BossPatternDelay { get; init; }
    public required float BossMoveSpeed { get; init; }
    public float BossHpPlus { get; init; } = 30f;
    public float BossPatternMinus { get; init; } = 0.9f;
    public float BossMoveFast { get; init; } = 1.1f;
    public required float DrumShotSpeed { get; init; }

    public static readonly Stage1Tuning Easy = new()
    {
        Scene = "Main_EZ",
        GroundMin = 4.5f, GroundMax = 7f, FallMin = 5f, FallMax = 8f, ShrinkEvery = 20f, ShrinkBy = 0.05f,
        DemonSpeed = 1.0f, DemonHp = 2, GirlHealth = 500,
        LaunchMin = 10f, LaunchMax = 15f, LaunchForceMin = 5f, LaunchForceMax = 8f,
        BossTime = 70,
        BossHp = 45, BossPatternDelay = 1.7f, BossMoveSpeed = 7f, BossHpPlus = 15f, DrumShotSpeed = 6f,
    };

    public static readonly Stage1Tuning Normal = new()
    {
        Scene = "Main",
        GroundMin = 3f, GroundMax = 5f, FallMin = 3.5f, FallMax = 6f, ShrinkEvery = 15f, ShrinkBy = 0.08f,
        DemonSpeed = 1.4f, DemonHp = 2, GirlHealth = 400,
        LaunchMin = 7f, LaunchMax = 11f, LaunchForceMin = 6f, LaunchForceMax = 9.5f,
        BossTime = 60,
        BossHp = 90, BossPatternDelay = 1.25f, BossMoveSpeed = 9f, BossHpPlus = 25f, DrumShotSpeed = 8f,
    };

    public static readonly Stage1Tuning Hard = new()
    {
        Scene = "Main_H",
        GroundMin = 2.2f, GroundMax = 3.8f, FallMin = 2.5f, FallMax = 4.2f, ShrinkEvery = 12f, ShrinkBy = 0.1f,
        DemonSpeed = 1.8f, DemonHp = 3, GirlHealth = 300,
        LaunchMin = 5f, LaunchMax = 8f, LaunchForceMin = 7f, LaunchForceMax = 11f,
        BossTime = 55,
        BossHp = 130, BossPatternDelay = 0.95f, BossMoveSpeed = 11f, BossHpPlus = 35f, DrumShotSpeed = 10f,
    };

    public static IReadOnlyList<Stage1Tuning> All { get; } = new[] { Easy, Normal, Hard };
}
