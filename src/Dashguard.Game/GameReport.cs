using System.Text.Json;
using Dashguard.Core;
using Dashguard.Game.Runs;

namespace Dashguard.Game;

/// <summary>The stage's counters for the run report, when a stage is on.</summary>
public static class GameReport
{
    /// <summary>Where the stage of this engine stands after <paramref name="frames"/> frames of its run, or null when no stage of this engine is on.</summary>
    public static RunClaim? Now(Engine engine, int frames)
    {
        var gm = GameManager.instance;
        if (gm == null || !gm.HasOwner || gm.GameObject.IsDestroyed || gm.Engine != engine) return null;
        var score = ScoreMgr.instance;
        return new RunClaim(score?.score ?? 0, score?.killedOni ?? 0, score?.headshot ?? 0, score?.maxCombo ?? 0,
            HeartManager.instance?.heartCount ?? 0, gm.bossesKilled, gm.trainTime, gm.isGameOver, frames);
    }

    /// <summary>What the boards keep of the run of this engine's stage, as its result panel counted it (see <see cref="ScorePanel.BoardValue"/>); null until it has.</summary>
    public static int? BoardValue(Engine engine) =>
        engine.FindIncludingInactive("ScorePanel")?.GetComponent<ScorePanel>()?.BoardValue;

    public static void Write(Engine engine, Utf8JsonWriter w)
    {
        var gm = GameManager.instance;
        // The instance is static, so it may be destroyed or belong to another engine; then no
        // field is written.
        if (gm == null || !gm.HasOwner || gm.GameObject.IsDestroyed || gm.Engine != engine) return;
        var score = ScoreMgr.instance;
        if (score != null)
        {
            w.WriteNumber("score", score.score);
            w.WriteNumber("killedOni", score.killedOni);
            w.WriteNumber("headshot", score.headshot);
            w.WriteNumber("maxCombo", score.maxCombo);
        }
        if (HeartManager.instance != null) w.WriteNumber("hearts", HeartManager.instance.heartCount);
        w.WriteNumber("bossCount", gm.bossCount);
        w.WriteNumber("bossesKilled", gm.bossesKilled);
        w.WriteNumber("trainTime", gm.trainTime);
        var g = girl.instance;
        // With no girl or no hp the key is left out, so absent differs from a health of 0.
        if (g?.hp != null) w.WriteNumber("girlHealth", g.hp.Value);
        w.WriteBoolean("isGameOver", gm.isGameOver);
    }
}
