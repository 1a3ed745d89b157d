using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The built-in player: it picks its character on the select screen, then taps where a decent
/// player would - the head of the demon that threatens the girl most, or the nearest one - at a
/// human pace, never on the pause button. It drives soak runs, balance checks and demos.
/// </summary>
public sealed partial class AutoPlayer : IInputSource
{
    /// <summary>Frames between two taps: about six taps a second.</summary>
    public int Cadence = 4;

    int cooldown;
    readonly List<GameObject> hazards = new();
    readonly List<oniCol> cols = new();
    readonly List<BossCol> bossCols = new();
    readonly List<silkScript> cocoons = new();
    readonly List<WebCol> strands = new();
    Vector2 pointer;
    bool released = true;
    readonly int character;

    public AutoPlayer(int character = 0) { this.character = Math.Clamp(character, 0, 6); }

    public int Taps { get; private set; }

    // What the last stage's frames gathered goes once no stage is played: the lists are scratch,
    // refilled before each use, and left full they would keep a stage that was left behind alive.
    void Forget()
    {
        hazards.Clear(); cols.Clear(); bossCols.Clear(); cocoons.Clear(); strands.Clear(); seenHazards.Clear(); seenCocoons.Clear();
        heads.Clear(); biters.Clear(); shots.Clear(); beams.Clear(); hands.Clear();
        aimedAt = null;
    }

    public InputFrame Sample(Engine engine)
    {
        // The pointer stays where it last tapped, as a real mouse would.
        var frame = new InputFrame { Pointer = pointer };
        if (!released)
        {
            frame.MouseUp = true;
            released = true;
            return frame;
        }
        if (cooldown > 0) { cooldown--; return frame; }

        // The menus, looked for only while no stage is being played (a search of every object).
        if (Player.instance == null || GameManager.instance == null)
        {
            Forget();
            // The first start asks for a language: English, then on to the game.
            if (engine.FindObjectOfType<Language>() != null)
            {
                var button = engine.Find(engine.Prefs.GetInt("isFirst", 0) == 0 ? "eng" : "back");
                if (button != null) return Tap(frame, new Vector2(button.Transform.Position.X, button.Transform.Position.Y), 20);
                return frame;
            }

            // The menus: the title's tap, the tutorial left by its back key, stage 1 started from the stage select.
            if (engine.FindObjectOfType<Title>() != null)
            {
                var btn = engine.Find("btn");
                if (btn != null) return Tap(frame, new Vector2(800, 300), 30);
                return frame;
            }
            if (engine.FindObjectOfType<TutorialScript>() != null)
            {
                frame.KeysDown = InputFrame.Bit(Key.Escape);
                cooldown = 30;
                return frame;
            }
            if (engine.FindObjectOfType<ScrollScript>() != null)
            {
                var start = engine.Find("start");
                if (start != null) return Tap(frame, new Vector2(start.Transform.Position.X, start.Transform.Position.Y), 90);
                return frame;
            }

            var select = engine.FindObjectOfType<PlayerSelect>();
            if (select != null)
            {
                // Two taps on the portrait: the first highlights, the second starts.
                var portrait = engine.Find("portrait" + character);
                if (portrait != null) return Tap(frame, new Vector2(portrait.Transform.Position.X, portrait.Transform.Position.Y), 20);
                return frame;
            }
        }

        var player = Player.instance;
        var cam = engine.MainCamera;
        var gm = GameManager.instance;
        if (player == null || cam == null || gm == null || gm.isGameOver || gm.isPause || engine.Time.Scale == 0) return frame;
        if (mpSlider.instance != null && mpSlider.instance.mp != null && mpSlider.instance.mp.Value < 1) return frame;

        // What every choice below weighs, gathered once a frame.
        Hazards(engine);
        engine.FindObjectsOfType(cols);
        engine.FindObjectsOfType(bossCols);
        engine.FindObjectsOfType(cocoons);
        SeeCocoons();
        aimedAt = null;
        var here = new Vector2(player.Transform.Position.X, player.Transform.Position.Y);
        // A web strand the character is about to touch without a dash: cut through it.
        var cut = CutWeb(engine, player);
        if (cut != null && DashTo(engine, cam, here, cut.Value, out var c)) return Tap(frame, c, Cadence);

        if (StageTable.IsRace(engine.Scenes.ActiveScene))
        {
            var ride = Ride(engine, player);
            return ride != null && DashTo(engine, cam, here, ride.Value, out var r, strike: true) ? Tap(frame, r, Cadence) : frame;
        }

        // A demon or a cocoon about to touch the character: strike the demon if it can, else get clear.
        var threat = Threat(engine, player);
        if (threat != null && DashTo(engine, cam, here, threat.Value, out var t, strike: true)) return Tap(frame, t, Cadence);

        var dodge = Dodge(engine, player);
        if (dodge != null && DashTo(engine, cam, here, dodge.Value, out var d)) return Tap(frame, d, Cadence);

        var target = ChooseTarget(engine, player, out float distance, out bool urgent);
        if (target == null) return frame;
        // Mana is kept for when it matters: two points stay in reserve for a demon that comes too
        // close, a web or a stone to get out of; a far target waits for a fuller gauge.
        float mana = mpSlider.instance?.mp?.Value ?? 5;
        if (mana < 2f || (mana < 3f && distance > 3.5f && !urgent)) return frame;
        return DashTo(engine, cam, here, target.Value, out var at, strike: true) ? Tap(frame, at, Cadence) : frame;
    }

    /// <summary>
    /// The tap that sends the character towards a world point: a point off screen is reached by
    /// tapping the edge in its direction, as a player would, and never on the pause button. The
    /// dash that tap really makes (clamped to the field, and the glide after it) must not pass a cocoon.
    /// </summary>
    bool DashTo(Engine engine, Camera cam, Vector2 from, Vector2 world, out Vector2 screen, bool strike = false)
    {
        screen = cam.WorldToScreen(world);
        screen = new Vector2(Math.Clamp(screen.X, 8, Camera.ScreenWidth - 8), Math.Clamp(screen.Y, 8, Camera.ScreenHeight - 8));
        if (screen.X >= 110 && screen.X <= 220 && screen.Y >= 750 && screen.Y <= 850) screen.X = 230;
        var to = cam.ScreenToWorld(screen);
        var min = engine.Find("Min")?.Transform.Position;
        var max = engine.Find("Max")?.Transform.Position;
        if (min != null && max != null)
            to = new Vector2(Math.Clamp(to.X, min.Value.X, max.Value.X), Math.Clamp(to.Y, min.Value.Y, max.Value.Y));
        var way = to - from;
        // A dash glides on a little past its point; a strike mostly ends in the knockback.
        var glide = way.LengthSquared() > 1e-6f ? Vector2.Normalize(way) * (strike ? 0.6f : 1.5f) : Vector2.Zero;
        // It still strikes for a moment after it arrives, gliding on and falling.
        if (PassesCocoon(from, to + glide) || PassesCocoon(to + glide, to + glide + new Vector2(0, -1.2f))) return false;
        if (!strike || way.LengthSquared() < 1e-6f) return true;
        // The knockback throws the character back up and away, still striking for a moment.
        var back = -Vector2.Normalize(way);
        if (MathF.Abs(back.X) < 0.3f) back.X = back.X < 0 ? -0.3f : 0.3f;
        if (back.Y < 0.3f) back.Y = 0.3f;
        return !PassesCocoon(to, to + Vector2.Normalize(back) * 1.8f);
    }

    InputFrame Tap(InputFrame frame, Vector2 at, int wait)
    {
        frame.Pointer = pointer = at;
        frame.MouseDown = true;
        frame.MouseHeld = true;
        released = false;
        cooldown = wait;
        Taps++;
        return frame;
    }

    /// <summary>
    /// The head to go for: demons attacking the girl first, then the closest to the character;
    /// demons still outside the field wait, and a dash whose line passes a burning stone is not taken.
    /// </summary>
    Vector2? ChooseTarget(Engine engine, Player player, out float distance, out bool urgent)
    {
        distance = float.MaxValue;
        urgent = false;
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        var min = engine.Find("Min")?.Transform.Position;
        var max = engine.Find("Max")?.Transform.Position;
        Vector2? best = null;
        oniMove? bestOni = null;
        aimedAt = null;
        float bestScore = float.MaxValue;
        // A boss that has entered comes first: its head, unless its dash is coming through; but
        // not while the demons it brought are biting the girl.
        var bossAim = BossAim(engine, p);
        if (bossAim != null && !GirlBesieged(engine))
        {
            distance = Vector2.Distance(bossAim.Value, p);
            urgent = true;
            return bossAim;
        }

        foreach (var col in cols)
        {
            if (!col.isHead || col.oni == null || col.oni.GameObject.IsDestroying) continue;
            var h3 = col.Transform.Position;
            var h = new Vector2(h3.X, h3.Y);
            if (min != null && max != null && (h.X < min.Value.X + 0.5f || h.X > max.Value.X - 0.5f || h.Y > max.Value.Y)) continue;
            // Aim a little above the head, so the strike lands on it and the knockback goes up.
            var aim = h + new Vector2(0, 0.15f);
            aimedAt = col.oni;
            if (col.oni.silkScript != null)
            {
                // A cocoon rides on the holder's back: strike the head from the front, so the
                // knockback throws the character away from the captive, and only from that side.
                float front = col.oni.Transform.LocalScale.X > 0 ? -1 : 1;
                if ((p.X - h.X) * front < 0.5f || MathF.Abs(p.Y - h.Y) > 1.6f) continue;
                aim = h + new Vector2(front * 0.35f, -0.15f);
            }
            if (Crosses(p, aim) || PassesCocoon(p, aim)) continue;
            float d = Vector2.Distance(aim, p);
            float score = d - (col.oni.isStop ? 12f : 0f);
            // A spider over the girl drips on her: it goes first.
            if (col.oni.oniIndex == 4 && girl.instance != null && MathF.Abs(h.X - girl.instance.Transform.Position.X) < 4f) score -= 14f;
            if (score < bestScore) { bestScore = score; best = aim; distance = d; urgent = col.oni.isStop; bestOni = col.oni; }
        }
        aimedAt = bestOni;
        return best;
    }

    readonly List<BossCol> heads = new();

    /// <summary>
    /// The boss head to strike, if any can be struck now: not while its body charges, sweeps or
    /// revives. Of the twins, the one with more HP left is worn down first, so both come low
    /// together; then the weaker is finished, and the other is brought down while it revives,
    /// the only way the fight ends.
    /// </summary>
    Vector2? BossAim(Engine engine, Vector2 p)
    {
        heads.Clear();
        foreach (var bc in bossCols)
        {
            if (!bc.isHead || bc.boss == null || !bc.boss.canMove || bc.GameObject.IsDestroying || bc.GameObject.CompareTag("damage")) continue;
            // With the other twin reviving, time is short: Selwa is struck whenever her ring is down.
            bool hurry = BossDeadCtrl.instance is { } c && (c.isSelwaDead || c.isUlmorDead);
            if (bc.GetComponent<Collider>() is { Enabled: false } || (hurry ? Sweeping(bc.boss) : !SafeToStrike(bc.boss))) continue;
            var h3 = bc.Transform.Position;
            var aim = new Vector2(h3.X, h3.Y + 0.3f);
            // In a hurry a row of shots is taken through rather than waited out: a heart for the fight.
            if ((hurry ? Crosses(p, aim, skipShots: true) : Crosses(p, aim)) || PassesCocoon(p, aim)) continue;
            heads.Add(bc);
        }
        if (heads.Count == 0) return null;
        // Of the twins, every body alive counts, strikable now or not.
        var ctrl = BossDeadCtrl.instance;
        bool reviving = ctrl != null && (ctrl.isSelwaDead || ctrl.isUlmorDead);
        bool allLow = true;
        int twins = 0;
        foreach (var bc in bossCols)
        {
            if (!bc.isHead || bc.boss?.slider == null || !bc.boss.canMove || bc.GameObject.IsDestroying) continue;
            twins++;
            if (bc.boss.slider.Value > FinishMark) allLow = false;
        }
        BossCol? pick = null;
        // Both low: Selwa falls first, for she is the hard one to reach; Ulmor is brought down in her window.
        if (twins > 1 && allLow && !reviving)
        {
            foreach (var h in heads) if (h.boss!.selwaAttack != null) pick = h;
            if (pick == null) return null;
            var s3 = pick.Transform.Position;
            return new Vector2(s3.X, s3.Y + 0.3f);
        }
        foreach (var h in heads)
        {
            float hp = h.boss!.slider?.Value ?? 0;
            // While both stand, a body worn down to the mark is spared until the other is too.
            if (twins > 1 && !reviving && !allLow && hp <= FinishMark) continue;
            float best = pick?.boss!.slider?.Value ?? 0;
            if (pick == null || (allLow || reviving ? hp < best : hp > best)) pick = h;
        }
        if (pick == null) return null;
        var at = pick.Transform.Position;
        return new Vector2(at.X, at.Y + 0.3f);
    }

    readonly List<oniMove> biters = new();

    /// <summary>Two or more demons at the girl, or one while she is below two thirds of her health.</summary>
    bool GirlBesieged(Engine engine)
    {
        var g = girl.instance;
        if (g?.hp == null) return false;
        engine.FindObjectsOfType(biters);
        int n = 0;
        foreach (var o in biters) if (o.isStop && o.oniIndex != 4 && o.oniIndex != 10 && !o.GameObject.IsDestroying) n++;
        return n >= 2 || (n == 1 && g.hp.Value < g.hp.MaxValue * 0.67f);
    }

    /// <summary>HP at which a twin counts as ready to be finished: a few head strikes, well inside a revival window.</summary>
    const float FinishMark = 12f;

    /// <summary>
    /// Whether a boss can be struck without walking into its next attack: Selwa's ring comes
    /// without warning, so she is struck only early in her rest between two attacks, which starts
    /// when she settles back into her idle hover.
    /// </summary>
    static bool SafeToStrike(bossScript boss)
    {
        if (boss.selwaAttack == null) return true;
        if (Sweeping(boss) || boss.anim == null) return false;
        if (boss.anim.CurrentState is not ("bossIdle" or "selwarage")) return false;
        float rest = boss.IsLow ? boss.patternDelay * 0.75f : boss.patternDelay;
        return boss.anim.StateTime < rest - 0.45f;
    }

    static bool Sweeping(bossScript boss) => boss.selwaAttack != null && boss.selwaAttack.GetComponent<PolygonCollider>() is { Enabled: true };

    /// <summary>How far from its centre a hazard reaches: a growing sweep ring reaches as far as it has grown.</summary>
    static float Reach(GameObject hz, float plain)
    {
        if (hz.GetComponent<PolygonCollider>() is not { } poly) return plain;
        float r = 0;
        foreach (var c in poly.Points) r = MathF.Max(r, c.Length());
        var s = hz.Transform.LocalScale;
        return r * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) + 0.6f;
    }

    /// <summary>A point to dash to when a burning stone is about to land on the character.</summary>
    Vector2? Dodge(Engine engine, Player player)
    {
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        foreach (var hz in hazards)
        {
            var c3 = hz.Transform.Position;
            var c = new Vector2(c3.X, c3.Y);
            var v = VelocityOf(hz);
            float reach = hz.GetComponent<BossCol>() != null ? 2.4f : Reach(hz, 1.4f);
            // Out of a growing ring the straight way: away from its centre, past its edge.
            if (reach > 2.5f && Vector2.Distance(c, p) < reach)
            {
                var away = p - c;
                away = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : new Vector2(0, 1);
                return c + away * (reach + 1.2f);
            }
            for (float t = 0; t <= 0.45f; t += 0.05f)
            {
                if (Vector2.Distance(c + v * t, p) > reach) continue;
                // Shots fly level: out of their rows, up or down. Anything else: up and away from its path.
                if (hz.GetComponent<ulmorAttack>() != null) return OutOfRows(engine, p);
                return Escape(p, c);
            }
        }
        return null;
    }

    readonly List<ulmorAttack> shots = new();

    /// <summary>The height, above or below, farthest from every row of shots coming this way.</summary>
    Vector2 OutOfRows(Engine engine, Vector2 p)
    {
        engine.FindObjectsOfType(shots);
        float lo = (engine.Find("Min")?.Transform.Position.Y ?? -3) + 0.6f, hi = (engine.Find("Max")?.Transform.Position.Y ?? 8) - 0.6f;
        float bestY = p.Y, bestGap = -1;
        foreach (var dy in new[] { 3.2f, -3.2f, 5f, -5f, 1.8f, -1.8f })
        {
            float y = Math.Clamp(p.Y + dy, lo, hi);
            float gap = float.MaxValue;
            foreach (var sh in shots)
            {
                if (sh.GameObject.IsDestroying) continue;
                var c = sh.Transform.Position;
                // Only the shots still coming at the character count.
                if ((sh.isRight ? p.X - c.X : c.X - p.X) < -0.5f) continue;
                gap = MathF.Min(gap, MathF.Abs(c.Y - y));
            }
            if (gap > bestGap) { bestGap = gap; bestY = y; }
        }
        return new Vector2(p.X + 0.01f, bestY);
    }

    bossScript? trackedBoss;
    Vector2 trackedAt, trackedVelocity;
    long trackedFrame = -1;

    /// <summary>The boss's speed, from where it was on the frame before.</summary>
    Vector2 BossVelocity(bossScript boss)
    {
        var p3 = boss.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        long frame = boss.Engine.Time.Frame;
        if (boss != trackedBoss) { trackedBoss = boss; trackedVelocity = Vector2.Zero; }
        else if (frame > trackedFrame && trackedFrame >= 0) trackedVelocity = (p - trackedAt) / (float)((frame - trackedFrame) * boss.Engine.Time.Delta + 1e-6f);
        if (frame != trackedFrame) { trackedAt = p; trackedFrame = frame; }
        return trackedVelocity;
    }

    /// <summary>
    /// Touching a demon without a dash costs a heart, so one that comes within reach is struck on
    /// the head at once; one that cannot be struck from here (a cocoon's side, outside the field)
    /// is left behind with a dash up and towards the middle of the field.
    /// </summary>
    Vector2? Threat(Engine engine, Player player)
    {
        if (player.isattack) return null;
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        var min = engine.Find("Min")?.Transform.Position;
        var max = engine.Find("Max")?.Transform.Position;
        Vector2? strike = null;
        float nearest = 1.9f;
        bool cornered = false;
        var from = p;
        foreach (var col in cols)
        {
            if (col.oni == null || col.oni.GameObject.IsDestroying) continue;
            var c3 = col.Transform.Position;
            float d = Vector2.Distance(new Vector2(c3.X, c3.Y), p);
            if (d >= nearest) continue;
            // The head of the same demon.
            var h3 = c3;
            foreach (var other in cols) if (other.oni == col.oni && other.isHead) { h3 = other.Transform.Position; break; }
            var aim = new Vector2(h3.X, h3.Y + 0.15f);
            bool inField = min == null || max == null || (aim.X > min.Value.X && aim.X < max.Value.X);
            if (col.oni.silkScript != null || !inField || Crosses(p, aim) || PassesCocoon(p, aim)) { cornered = true; nearest = d; strike = null; from = new Vector2(c3.X, c3.Y); continue; }
            nearest = d;
            strike = aim;
            cornered = false;
        }
        foreach (var c in cocoons)
        {
            if (c.GameObject.IsDestroying) continue;
            var c3 = c.Transform.Position;
            if (Vector2.Distance(new Vector2(c3.X, c3.Y), p) < 1.7f) { cornered = true; strike = null; from = new Vector2(c3.X, c3.Y); }
        }
        // A boss close by: falling back onto it after a strike costs a heart, so strike its head
        // again while it rests, and get clear while it dashes.
        foreach (var bc in bossCols)
        {
            if (bc.boss == null || !bc.boss.canMove || bc.GameObject.IsDestroying || bc.GetComponent<Collider>() is { Enabled: false }) continue;
            var b3 = bc.Transform.Position;
            if (Vector2.Distance(new Vector2(b3.X, b3.Y), p) > 2.4f) continue;
            if (bc.GameObject.CompareTag("damage")) { cornered = true; strike = null; from = new Vector2(b3.X, b3.Y); break; }
            if (!bc.isHead || strike != null || !SafeToStrike(bc.boss)) continue;
            var aim = new Vector2(b3.X, b3.Y + 0.3f);
            if (!Crosses(p, aim) && !PassesCocoon(p, aim)) { strike = aim; cornered = false; }
        }
        // Selwa's ring of fire comes with no warning: strike her and run, never linger in its reach.
        foreach (var bc in bossCols)
        {
            if (!bc.isHead || bc.boss?.selwaAttack == null || !bc.boss.canMove || bc.GameObject.IsDestroying) continue;
            var c3 = bc.boss.Transform.Position;
            var c = new Vector2(c3.X, c3.Y);
            if (SafeToStrike(bc.boss) || Vector2.Distance(c, p) > SweepReach(bc.boss) || BossDeadCtrl.instance is { isUlmorDead: true }) continue;
            var away = p - c;
            away = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : new Vector2(0, 1);
            if (away.Y < 0.2f) away = Vector2.Normalize(away + new Vector2(0, 0.6f));
            return c + away * (SweepReach(bc.boss) + 1f);
        }
        if (strike != null) return strike;
        if (!cornered) return null;
        return Escape(p, from);
    }

    /// <summary>How far Selwa's sweep would reach if it began now.</summary>
    static float SweepReach(bossScript boss)
    {
        var poly = boss.selwaAttack?.GetComponent<PolygonCollider>();
        float r = 0;
        if (poly != null) foreach (var c in poly.Points) r = MathF.Max(r, c.Length());
        bool second = BossDeadCtrl.instance is { isSelwaFirstDead: true };
        float s = boss.selwaAttack?.Transform.LocalScale.X ?? 1;
        return r * s * (second ? 4f : 2.5f) + 0.5f;
    }

    /// <summary>Up and away from what threatens, whichever way does not brush a cocoon.</summary>
    Vector2 Escape(Vector2 p, Vector2 from)
    {
        float side = p.X >= from.X ? 1f : -1f;
        foreach (var way in new[] { new Vector2(side * 2.5f, 4f), new Vector2(0, 4.5f), new Vector2(-side * 2.5f, 4f) })
            if (!PassesCocoon(p, p + way)) return p + way;
        return p + new Vector2(side * 2.5f, 4f);
    }

    /// <summary>What a dash must not pass: everything that hurts, but web strands, which a dash cuts.</summary>
    void Hazards(Engine engine)
    {
        engine.FindAllWithTag("damage", hazards);
        // Web strands are cut, and a hazard whose collider is off (a sweep at rest) hurts no one.
        hazards.RemoveAll(static h => h.GetComponent<WebCol>() != null || h.GetComponent<Collider>() is { Enabled: false });
        // What a line is weighed against, read once a frame: a crowd's every head is weighed
        // against every hazard. A boss's hit area asks its boss's glide each time, as that
        // tracking follows the calls.
        seenHazards.Clear();
        foreach (var hz in hazards)
        {
            var c3 = hz.Transform.Position;
            var boss = hz.GetComponent<crewMove>() == null && hz.GetComponent<ulmorAttack>() == null && hz.GetComponent<BossCol>() is { boss: { } b } ? b : null;
            seenHazards.Add(new SeenHazard(new Vector2(c3.X, c3.Y), boss == null ? VelocityOf(hz) : Vector2.Zero, Reach(hz, 1.3f),
                hz.GetComponent<ulmorAttack>() != null, boss));
        }
    }

    /// <summary>A hazard as a line is weighed against it: where it is, how it moves (or the boss whose glide moves it), how far it reaches, whether it is one of Ulmor's shots.</summary>
    readonly record struct SeenHazard(Vector2 At, Vector2 Velocity, float Reach, bool Shot, bossScript? Boss);
    readonly List<SeenHazard> seenHazards = new();

    /// <summary>A cocoon still there: where it is, and its holder and the holder's head height if it has one.</summary>
    readonly record struct SeenCocoon(Vector2 At, oniMove? Holder, Vector2 Head);
    readonly List<SeenCocoon> seenCocoons = new();

    void SeeCocoons()
    {
        seenCocoons.Clear();
        foreach (var c in cocoons)
        {
            if (c.GameObject.IsDestroying) continue;
            var c3 = c.Transform.Position;
            var h3 = c.oni?.Transform.Position ?? default;
            seenCocoons.Add(new SeenCocoon(new Vector2(c3.X, c3.Y), c.oni, new Vector2(h3.X, h3.Y + 0.2f)));
        }
    }

    /// <summary>The holder the dash being weighed is meant for: only it may be struck on the way.</summary>
    oniMove? aimedAt;

    /// <summary>
    /// Whether the character's body would brush a cocoon on the way, or strike a holder other than
    /// the one aimed at (the knockback from a holder struck from above or behind lands in its cocoon).
    /// </summary>
    bool PassesCocoon(Vector2 from, Vector2 to)
    {
        foreach (var c in seenCocoons)
        {
            if (SegmentDistance(from, to, c.At) < 1.1f) return true;
            if (c.Holder == null || c.Holder == aimedAt) continue;
            if (SegmentDistance(from, to, c.Head) < 1.4f) return true;
        }
        return false;
    }

    /// <summary>
    /// The point to dash to when an active strand is within reach of the character: straight through
    /// its nearest point, so the dash cuts it before the fall after a dash lands on it.
    /// </summary>
    Vector2? CutWeb(Engine engine, Player player)
    {
        if (player.isattack) return null;
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        engine.FindObjectsOfType(strands);
        Vector2? best = null;
        float bestDistance = 1.6f;
        foreach (var w in strands)
        {
            if (w.isPattern2 || !w.GameObject.CompareTag("damage") || w.GameObject.IsDestroying) continue;
            var box = w.GetComponent<BoxCollider>();
            if (box == null) continue;
            var m = w.Transform.WorldMatrix;
            var a3 = DetLinear.Transform(new Vector3(box.Offset + new Vector2(0, -0.5f), 0), m);
            var b3 = DetLinear.Transform(new Vector3(box.Offset + new Vector2(0, 0.5f), 0), m);
            var a = new Vector2(a3.X, a3.Y);
            var b = new Vector2(b3.X, b3.Y);
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            var near = a + ab * t;
            float d = Vector2.Distance(near, p);
            if (d >= bestDistance) continue;
            var dir = d > 1e-3f ? (near - p) / d : new Vector2(0, 1);
            if (PassesCocoon(p, near + dir * 1.2f)) continue;
            bestDistance = d;
            best = near + dir * 1.2f;
        }
        return best;
    }

    static float SegmentDistance(Vector2 from, Vector2 to, Vector2 c)
    {
        var ab = to - from;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(c - from, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(from + ab * t, c);
    }

    /// <summary>
    /// How a hazard moves: a thrown stone by its body, a drum note along its line, one of Ulmor's
    /// shots level at its speed, a boss's hit area with the boss, which glides without a velocity of its own.
    /// </summary>
    Vector2 VelocityOf(GameObject hz)
    {
        if (hz.GetComponent<crewMove>() is { } shot) return shot.dir * shot.speed;
        if (hz.GetComponent<ulmorAttack>() is { } venom) return new Vector2(venom.isRight ? venom.speed : -venom.speed, 0);
        if (hz.GetComponent<BossCol>() is { boss: { } boss }) return BossVelocity(boss);
        return hz.GetComponent<Body>()?.Velocity ?? Vector2.Zero;
    }

    /// <summary>Whether a dash along the line would meet a hazard, where each will be while the dash flies.</summary>
    bool Crosses(Vector2 from, Vector2 to, bool skipShots = false)
    {
        foreach (var hz in seenHazards)
        {
            if (skipShots && hz.Shot) continue;
            var v = hz.Boss != null ? BossVelocity(hz.Boss) : hz.Velocity;
            for (float t = 0; t <= 0.31f; t += 0.15f)
            {
                var c = hz.At + v * t;
                if (SegmentDistance(from, to, c) < hz.Reach) return true;
            }
        }
        return false;
    }
}
