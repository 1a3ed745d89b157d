namespace Dashguard.Game.Content;

/// <summary>
/// What makes a stage easy, normal or hard: one row per stage and difficulty. The rows of a stage
/// sit beside its description; everything else about the stage is shared by its three scenes.
/// Values a stage does not use keep their defaults.
/// </summary>
public sealed record StageTuning
{
    public required string Scene { get; init; }

    // ---------------------------------------------------------------- records

    /// <summary>The preference key of the scene's record: the best score, or on the race the fastest time. Easy keeps none.</summary>
    public string? RecordKey { get; init; }
    /// <summary>The preference key of the scene's best combo; only normal keeps one.</summary>
    public string? ComboKey { get; init; }
    /// <summary>The services' board a new record is reported to, and the one for a new best combo; hard and easy report to none.</summary>
    public Action<GooglePlayManager, int>? ScoreBoard { get; init; }
    public Action<GooglePlayManager, int>? ComboBoard { get; init; }

    // ---------------------------------------------------------------- demons

    /// <summary>Seconds between ground spawns (random in the range), and how the range shrinks.</summary>
    public required float GroundMin { get; init; }
    public required float GroundMax { get; init; }
    /// <summary>The falling spawners wait twice a random draw from this range.</summary>
    public required float FallMin { get; init; }
    public required float FallMax { get; init; }
    /// <summary>Seconds between hanging spiders.</summary>
    public float SpiderMin { get; init; } = 8f;
    public float SpiderMax { get; init; } = 12f;
    /// <summary>Seconds between the drops of a hanging spider.</summary>
    public float SpiderAttackDelay { get; init; } = 3f;
    public required float ShrinkEvery { get; init; }
    public required float ShrinkBy { get; init; }
    public required float DemonSpeed { get; init; }
    public required int DemonHp { get; init; }
    public required int GirlHealth { get; init; }

    // ---------------------------------------------------------------- launchers

    public float LaunchMin { get; init; } = 10f;
    public float LaunchMax { get; init; } = 15f;
    public float LaunchForceMin { get; init; } = 5f;
    public float LaunchForceMax { get; init; } = 8f;

    // ---------------------------------------------------------------- the timetable, in seconds

    public required int BossTime { get; init; }
    public int JumpingTime { get; init; } = 8;
    public int FallingTime { get; init; } = 12;
    public int SpiderTime { get; init; } = 10;
    public int BeforeBossTime { get; init; } = 3;

    // ---------------------------------------------------------------- the boss

    /// <summary>Hit points, seconds between attacks, dash speed, and their growth per boss met.</summary>
    public required float BossHp { get; init; }
    public required float BossPatternDelay { get; init; }
    public required float BossMoveSpeed { get; init; }
    public float BossHpPlus { get; init; } = 30f;
    public float BossPatternMinus { get; init; } = 0.9f;
    public float BossMoveFast { get; init; } = 1.1f;
    /// <summary>Speed of the boss's straight shots (the drum notes).</summary>
    public float ShotSpeed { get; init; } = 8f;
    /// <summary>What the drum shots' own speed is multiplied by when they are made.</summary>
    public float CrewShotScale { get; init; } = 1f;
    /// <summary>Speed of the twin boss's sideways shots.</summary>
    public float TwinShotSpeed { get; init; } = 6f;
    /// <summary>Web lines: seconds from full sight to aiming, and growth (units of length) per second.</summary>
    public float WebAimDelay { get; init; } = 0.8f;
    public float WebGrowth { get; init; } = 6f;

    // ---------------------------------------------------------------- the train

    /// <summary>Demons put on the train at the start, all kinds together.</summary>
    public int Riders { get; init; }
    /// <summary>How fast a hand trap shoots out, in lengths per second.</summary>
    public float HandSpeed { get; init; } = 4f;
    /// <summary>The radius an eye watches.</summary>
    public float EyeReach { get; init; } = 6f;
    /// <summary>Seconds between the train boss's waves of fire, of eyes and of spikes.</summary>
    public float TrainFireDelay { get; init; } = 4f;
    public float TrainEyeDelay { get; init; } = 6f;
    public float SpikeDelay { get; init; } = 4f;
    /// <summary>Whether the fallers stop for good when the race is handed over to the head of the train.</summary>
    public bool FallersStopAtHandOver { get; init; }
}
