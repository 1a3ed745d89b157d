using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The bot on the train: it keeps going forward, strikes the riders in its way, keeps out of the
/// eyes' beams once they are aimed and off the gaps where the hands shoot out, and at the head of
/// the train goes for Morvain's face between the spikes.
/// </summary>
public sealed partial class AutoPlayer
{
    readonly List<eyeAttack> beams = new();
    readonly List<HandTrap> hands = new();

    /// <summary>The roof the riders and the character stand on.</summary>
    const float Roof = -3.5f;

    Vector2? Ride(Engine engine, Player player)
    {
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        float mana = mpSlider.instance?.mp?.Value ?? 5;

        // An aimed beam through the character: step out of its line before it strikes.
        var beam = BeamThrough(engine, p);
        if (beam != null) return beam;

        // Low beside a gap, the hand in it is about to shoot: over it and on.
        if (!player.isattack && p.Y < Roof + 3f && HandBetween(engine, p.X - 2.5f, p.X + 3.5f))
            return new Vector2(p.X + 5.5f, Roof + 5f);

        // A rider about to touch the character: strike it, unless that lands on a hand.
        var threat = Threat(engine, player);
        if (threat != null)
            return PassesHand(engine, p, threat.Value) ? new Vector2(p.X + 4f, Roof + 5f) : threat;
        var dodge = Dodge(engine, player);
        if (dodge != null) return dodge;

        // Morvain first, once it has entered.
        foreach (var bc in bossCols)
        {
            if (!bc.isHead || bc.boss == null || !bc.boss.canMove) continue;
            if (mana < 2f) return null;
            var h3 = bc.Transform.Position;
            var aim = new Vector2(h3.X, h3.Y + 0.3f);
            if (Crosses(p, aim)) aim = new Vector2(h3.X - 0.4f, h3.Y + 1.2f);
            return aim;
        }

        // A rider just ahead or overhead: strike its head.
        Vector2? best = null;
        float bestD = float.MaxValue;
        foreach (var col in cols)
        {
            if (!col.isHead || col.oni == null || col.oni.GameObject.IsDestroying) continue;
            var h3 = col.Transform.Position;
            var h = new Vector2(h3.X, h3.Y + 0.15f);
            if (h.X < p.X - 2f || h.X > p.X + 8f || h.Y > 8f) continue;
            // A rider beside a gap is left alone: the strike would land the character on the hand.
            if (NearHand(engine, h.X) || PassesHand(engine, p, h)) continue;
            if (Crosses(p, h)) continue;
            float dd = Vector2.Distance(h, p);
            if (dd < bestD) { bestD = dd; best = h; }
        }
        if (best != null) return mana >= 2f || bestD < 2.5f ? best : null;

        // Nothing to strike: on along the roof, landing clear of the gaps with hands in them.
        if (mana < 2.5f) return null;
        foreach (var dx in new[] { 6f, 4.5f, 7.5f, 3f })
        {
            // Over a gap the hand's reach is cleared with height to spare.
            bool gap = HandBetween(engine, p.X - 1.5f, p.X + dx + 2.5f);
            var to = new Vector2(p.X + dx, Roof + (gap ? 4.6f : 2.2f));
            if (NearHand(engine, to.X) || PassesHand(engine, p, to) || Crosses(p, to)) continue;
            return to;
        }
        return new Vector2(p.X + 5f, Roof + 5.5f);
    }

    bool HandBetween(Engine engine, float from, float to)
    {
        engine.FindObjectsOfType(hands);
        foreach (var h in hands)
        {
            float x = h.Transform.Position.X;
            if (!h.isBossStage && x >= from && x <= to) return true;
        }
        return false;
    }

    /// <summary>Whether a dash line (and the glide after it) runs through the reach of a hand in its gap.</summary>
    bool PassesHand(Engine engine, Vector2 from, Vector2 to)
    {
        engine.FindObjectsOfType(hands);
        var way = to - from;
        var end = to + (way.LengthSquared() > 1e-6f ? Vector2.Normalize(way) * 1.2f : Vector2.Zero);
        foreach (var h in hands)
        {
            if (h.isBossStage) continue;
            float hx = h.Transform.Position.X;
            for (int i = 0; i <= 12; i++)
            {
                var q = DetLinear.Lerp(from, end, i / 12f);
                if (MathF.Abs(q.X - hx) < 1.5f && q.Y < Roof + 3f) return true;
            }
        }
        return false;
    }

    bool NearHand(Engine engine, float x)
    {
        engine.FindObjectsOfType(hands);
        foreach (var h in hands)
            if (!h.isBossStage && MathF.Abs(h.Transform.Position.X - x) < 3f) return true;
        return false;
    }

    /// <summary>When a shown beam's line passes the character, the point a few units to its side.</summary>
    Vector2? BeamThrough(Engine engine, Vector2 p)
    {
        engine.FindObjectsOfType(beams);
        foreach (var b in beams)
        {
            if (!b.GameObject.ActiveInHierarchy) continue;
            var a3 = b.Transform.Position;
            var dir3 = DetLinear.Rotate(new Vector3(0, -1, 0), b.Transform.Rotation);
            var a = new Vector2(a3.X, a3.Y);
            var dir = Vector2.Normalize(new Vector2(dir3.X, dir3.Y));
            var end = a + dir * 16f;
            if (SegmentDistance(a, end, p) > 1.4f) continue;
            // Across the line, forward when that way is open.
            var across = new Vector2(-dir.Y, dir.X);
            if (across.X < 0) across = -across;
            // Either side of the line, forward first, but never down onto a hand's gap.
            foreach (var side in new[] { across, -across })
            {
                var to = p + side * 3.2f;
                if (to.Y < Roof + 1.5f) to.Y = Roof + 1.5f;
                if (PassesHand(engine, p, to)) to.Y = MathF.Max(to.Y, Roof + 4f);
                if (!PassesHand(engine, p, to)) return to;
            }
            return p + new Vector2(2f, 3.5f);
        }
        return null;
    }
}
