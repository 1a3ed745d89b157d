using System.Text.Json;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The stage's counters for the run report, when a stage is on.</summary>
public static class GameReport
{
    /// <summary>Where a stage run stands: what a kept recording says it ended with.</summary>
    public readonly record struct Standing(int Score, int Kills, int Heads, int MaxCombo, int BossesKilled, float TrainTime, bool GameOver);

    /// <summary>The stage's counters now, or null when no stage of this engine is on.</summary>
    public static Standing? Now(Engine engine)
    {
        var gm = GameManager.instance;
        if (gm == null || !gm.HasOwner || gm.GameObject.IsDestroyed || gm.Engine != engine) return null;
        var score = ScoreMgr.instance;
        return new Standing(score?.score ?? 0, score?.killedOni ?? 0, score?.headshot ?? 0, score?.maxCombo ?? 0, gm.bossesKilled, gm.trainTime, gm.isGameOver);
    }

    public static void Write(Engine engine, Utf8JsonWriter w)
    {
        var gm = GameManager.instance;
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
        if (g?.hp != null) w.WriteNumber("girlHealth", g.hp.Value);
        w.WriteBoolean("isGameOver", gm.isGameOver);
    }
}
