/*
 * Adds the current stage's counters as bare properties to a JSON object the caller must already
 * have opened, and leaves closing it to the caller.
 */
using System.Text.Json;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The stage's counters for the run report, when a stage is on.</summary>
public static class GameReport
{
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
