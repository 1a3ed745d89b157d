using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>How a spawn point creates: at its own place, across the field from the sky, or hanging from above the view.</summary>
public enum SpawnMode { Ground, Falling, Spider, Hand }

/// <summary>
/// One spawn point of a stage: where it is, how it creates, what and how often; and, on a stage
/// whose boss summons, the minions it sends on the boss's call (the one that walks left, the one that walks right).
/// </summary>
public sealed record SpawnPoint(string Name, Vector3 At, SpawnMode Mode, Template[] Onis, float MinDelay, float MaxDelay, Template? MinionL = null, Template? MinionR = null)
{
    /// <summary>Hand mode only: how far ahead of the player (and a tenth of it behind) a demon drops.</summary>
    public float Reach { get; init; } = 10f;
}

/// <summary>A launcher at a flank of the field: its look and what it throws.</summary>
public sealed record LaunchPoint(string Name, Vector3 At, bool ThrowsRight, Sprite Look, Template Projectile);

/// <summary>
/// One stage as a place: its scenery, its field, its spawn points and launchers, its boss and its
/// music, and the three tuning rows that make its scenes. The stage builder makes every stage scene
/// from one of these and one of its rows; what every stage shares is written once, there.
/// </summary>
public sealed record StageDescription
{
    /// <summary>1 to 4: the stage's music and its place on the stage select.</summary>
    public required int Number { get; init; }
    /// <summary>Easy, normal and hard, each naming its scene.</summary>
    public required StageTuning[] Rows { get; init; }

    /// <summary>Sky, far layers and props; drawn behind everything that plays.</summary>
    public required Action<SceneContext> Scenery { get; init; }
    /// <summary>What clears the screen behind the scenery.</summary>
    public required Color Background { get; init; }

    /// <summary>The lower-left and upper-right corners of the field (the markers "Min" and "Max").</summary>
    public Vector3 Min { get; init; } = new(-22f, -3.0f, 0);
    public Vector3 Max { get; init; } = new(9f, 8.5f, 0);
    /// <summary>The top of the floor; the girl stands on it at <see cref="GirlX"/>.</summary>
    public float GroundTop { get; init; } = -3.5f;
    /// <summary>The falling spawners keep out of the six units on each side of her.</summary>
    public float GirlX { get; init; } = -6.5f;
    /// <summary>The girl's bar colour, so it reads on the stage's ground.</summary>
    public Color GirlBar { get; init; } = Color.Hex("#ff5d8f");

    /// <summary>Whether the girl waits on this stage's field (the train race has none).</summary>
    public bool HasGirl { get; init; } = true;
    /// <summary>A race against the clock: the result panel shows the time, not the count-up.</summary>
    public bool IsRace { get; init; }
    /// <summary>The floor's span in x; by default forty units each side of the girl.</summary>
    public (float From, float To)? Floor { get; init; }
    /// <summary>The camera's bound as a centre and size; by default the field and a margin.</summary>
    public (Vector3 Centre, Vector2 Size)? CameraBox { get; init; }
    /// <summary>What the stage builds on top of the shared parts: a set, its hazards, its boss's arena and stage-wide companions.</summary>
    public Action<SceneContext, StageTuning>? Set { get; init; }

    public required Func<StageTuning, IEnumerable<SpawnPoint>> Spawners { get; init; }
    public Func<StageTuning, IEnumerable<LaunchPoint>> Launchers { get; init; } = _ => Array.Empty<LaunchPoint>();
    /// <summary>What the director creates when the boss is due (the boss, or the shade it comes out of).</summary>
    public required Func<StageTuning, Template> Boss { get; init; }
    /// <summary>Where the boss appears: the director's height.</summary>
    public float BossY { get; init; } = -0.4f;

    /// <summary>How the director runs the stage's clock.</summary>
    public required Timetable Timetable { get; init; }
    /// <summary>Which fight the stage's boss puts up once it is made.</summary>
    public required BossFight Fight { get; init; }
    /// <summary>Sets the stage's unlock flag, kept by the services manager, when its boss falls; it opens the next stage.</summary>
    public Action<GooglePlayManager>? Unlock { get; init; }
    /// <summary>Whether the stage's unlock flag is set.</summary>
    public Func<GooglePlayManager, bool>? Unlocked { get; init; }
    /// <summary>The achievements for 50, 100 and 200 demons felled in one run; none on most stages.</summary>
    public Action<GooglePlayManager>[] KillAwards { get; init; } = Array.Empty<Action<GooglePlayManager>>();
    /// <summary>The sound the stage select plays as the stage starts.</summary>
    public required Action<SoundManager> StartSound { get; init; }

    /// <summary>The three scene names of this stage, easy first.</summary>
    public IEnumerable<string> Scenes => Rows.Select(r => r.Scene);
}
