using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The built-in player: it picks its character on the select screen, then taps where a decent
/// player would - the head of the demon that threatens the girl most, or the nearest one - at a
/// human pace, never on the pause button. It drives soak runs, balance checks and demos.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>Frames between two taps: about six taps a second.</summary>
    public int Cadence = 4;

    int cooldown;
    readonly List<GameObject> hazards = new();
    readonly List<oniCol> cols = new();
    readonly List<BossCol> bossCols = new();
    Vector2 pointer;
    bool released = true;
    readonly int character;

    public AutoPlayer(int character = 0) { this.character = Math.Clamp(character, 0, 6); }

    public int Taps { get; private set; }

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

        var player = Player.instance;
        var cam = engine.MainCamera;
        var gm = GameManager.instance;
        if (player == null || cam == null || gm == null || gm.isGameOver || gm.isPause || engine.Time.Scale == 0) return frame;
        if (mpSlider.instance != null && mpSlider.instance.mp != null && mpSlider.instance.mp.Value < 1) return frame;

        var dodge = Dodge(engine, player);
        if (dodge != null)
        {
            var away = cam.WorldToScreen(dodge.Value);
            return Tap(frame, new Vector2(Math.Clamp(away.X, 230, Camera.ScreenWidth - 8), Math.Clamp(away.Y, 8, Camera.ScreenHeight - 8)), Cadence);
        }

        var target = ChooseTarget(engine, player, out float distance, out bool urgent);
        if (target == null) return frame;
        // Mana is kept for when it matters: a demon close by (touching one without a dash hurts) or one at the girl.
        float mana = mpSlider.instance?.mp?.Value ?? 5;
        if (mana < 2.5f && distance > 3.5f && !urgent) return frame;
        // A target off screen is reached by tapping the edge in its direction, as a player would.
        var screen = cam.WorldToScreen(target.Value);
        screen = new Vector2(Math.Clamp(screen.X, 8, Camera.ScreenWidth - 8), Math.Clamp(screen.Y, 8, Camera.ScreenHeight - 8));
        if (screen.X >= 110 && screen.X <= 220 && screen.Y >= 750 && screen.Y <= 850) screen.X = 230;
        return Tap(frame, screen, Cadence);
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
        engine.FindAllWithTag("damage", hazards);
        Vector2? best = null;
        float bestScore = float.MaxValue;
        // A boss that has entered comes first: its head, unless its dash is coming through.
        engine.FindObjectsOfType(bossCols);
        foreach (var bc in bossCols)
        {
            if (!bc.isHead || bc.boss == null || !bc.boss.canMove || bc.GameObject.CompareTag("damage")) continue;
            var h3 = bc.Transform.Position;
            var aim = new Vector2(h3.X, h3.Y + 0.3f);
            if (Crosses(p, aim, hazards)) continue;
            distance = Vector2.Distance(aim, p);
            urgent = true;
            return aim;
        }

        engine.FindObjectsOfType(cols);
        foreach (var col in cols)
        {
            if (!col.isHead || col.oni == null || col.oni.GameObject.IsDestroying) continue;
            var h3 = col.Transform.Position;
            var h = new Vector2(h3.X, h3.Y);
            if (min != null && max != null && (h.X < min.Value.X + 0.5f || h.X > max.Value.X - 0.5f || h.Y > max.Value.Y)) continue;
            // Aim a little above the head, so the strike lands on it and the knockback goes up.
            var aim = h + new Vector2(0, 0.15f);
            if (Crosses(p, aim, hazards)) continue;
            float d = Vector2.Distance(aim, p);
            float score = d - (col.oni.isStop ? 12f : 0f);
            if (score < bestScore) { bestScore = score; best = aim; distance = d; urgent = col.oni.isStop; }
        }
        return best;
    }

    /// <summary>A point to dash to when a burning stone is about to land on the character.</summary>
    Vector2? Dodge(Engine engine, Player player)
    {
        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        engine.FindAllWithTag("damage", hazards);
        foreach (var hz in hazards)
        {
            var body = hz.GetComponent<Body>();
            var c3 = hz.Transform.Position;
            var c = new Vector2(c3.X, c3.Y);
            var v = body?.Velocity ?? Vector2.Zero;
            for (float t = 0; t <= 0.45f; t += 0.05f)
            {
                if (Vector2.Distance(c + v * t, p) > 1.4f) continue;
                // Up and away from the stone's path.
                var side = p.X >= c.X ? 1f : -1f;
                return p + new Vector2(side * 3f, 3.5f);
            }
        }
        return null;
    }

    bool Crosses(Vector2 from, Vector2 to, List<GameObject> hazards)
    {
        foreach (var hz in hazards)
        {
            var c3 = hz.Transform.Position;
            var c = new Vector2(c3.X, c3.Y);
            var ab = to - from;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(c - from, ab) / ab.LengthSquared(), 0, 1) : 0;
            if (Vector2.Distance(from + ab * t, c) < 1.3f) return true;
        }
        return false;
    }
}
