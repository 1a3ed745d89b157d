using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The pop-up at the character on each kill: red for a head strike, yellow with the combo count.
/// A flurry of strikes on a boss would heap them up over its health bar, so each one finds the
/// nearest height where its words are clear of the others and of every boss's bar, and a new
/// pop-up takes the place of the earlier one of its kind close by, which only said less.
/// </summary>
public sealed class comboText : Behaviour
{
    public float speed = 0.02f;
    public bool isHeadShot;
    public Text? text;
    public Color color;
    /// <summary>The pop-up's words in the three languages; null keeps the text as built.</summary>
    public Content.HudTexts.Words? words;

    /// <summary>How far the centres of a head-strike pop-up and a combo pop-up sit apart when they come together.</summary>
    public const float StackStep = 0.6f;
    /// <summary>Units between the letters of two pop-ups one above the other: a head strike's pair (54 and 40 high) stands StackStep apart.</summary>
    const float LetterGap = 0.13f;
    /// <summary>How fast a pop-up rises while it fades, in units a second.</summary>
    const float Rise = 0.5f;
    /// <summary>How far (in height) an earlier pop-up of the same kind is taken over by a new one.</summary>
    const float MergeReach = 2.5f;
    /// <summary>What a health bar keeps clear around it, in units.</summary>
    const float BarMargin = 0.1f;

    /// <summary>
    /// What the pop-ups of one game share. Each thread plays its own game (a server verifies runs
    /// side by side), so each has its own.
    /// </summary>
    sealed class Shared
    {
        public readonly List<comboText> shown = new();
        public readonly List<float> heights = new();
        // The bosses on the field, looked up once a frame for every pop-up; let go with the last pop-up.
        public readonly List<bossScript> bosses = new();
        public Engine? scanned;
        public int scannedFrame;
        // The labels made so far, by count: a long fight shows the same few again and again.
        public string[] labels = new string[64];
    }

    [ThreadStatic] static Shared? mine;
    static Shared Local => mine ??= new();

    public void initialize()
    {
        if (Player.instance == null || Player.instance.GameObject.IsDestroying) return;
        var p = Player.instance.Transform.Position + new Vector3(Random.Range(-0.5f, 0.5f), Random.Range(-0.5f, 0.5f), 0);
        Transform.Position = p;
        text = GetComponent<Text>();
        float halfWidth = HalfWidth;
        for (int i = 0; i < Local.shown.Count; i++)
        {
            var other = Local.shown[i];
            if (!Live(other) || other.isHeadShot != isHeadShot) continue;
            var o = other.Transform.Position;
            if (MathF.Abs(o.X - p.X) < halfWidth + other.HalfWidth && MathF.Abs(o.Y - p.Y) <= MergeReach) Destroy(other.GameObject);
        }
        if (!Local.shown.Contains(this)) Local.shown.Add(this);
        Settle();
    }

    bool Live(comboText other) => other != this && other.HasOwner && !other.GameObject.IsDestroying && other.Engine == Engine;

    protected override void OnDestroy()
    {
        Local.shown.Remove(this);
        if (Local.shown.Count == 0)
        {
            Local.bosses.Clear();
            Local.scanned = null;
        }
    }

    // The words' box: as wide as the pop-up's rectangle, as tall as its letters.
    float HalfWidth => (GetComponent<RectTransform>()?.Size.X ?? 0) * MathF.Abs(Transform.LossyScale.X) / 2;
    float HalfHeight => (text?.FontSize ?? 0) * MathF.Abs(Transform.LossyScale.Y) / 2;

    /// <summary>Moves the pop-up up or down to the nearest height where its words cover no other pop-up and no boss's bar.</summary>
    void Settle()
    {
        var p = Transform.Position;
        float hw = HalfWidth, hh = HalfHeight;
        Local.heights.Clear();
        Local.heights.Add(p.Y);
        for (int i = 0; i < Local.shown.Count; i++)
        {
            var o = Local.shown[i];
            if (!Live(o) || MathF.Abs(o.Transform.Position.X - p.X) >= hw + o.HalfWidth) continue;
            float y = o.Transform.Position.Y, h = o.HalfHeight;
            Local.heights.Add(y + h + hh + LetterGap);
            Local.heights.Add(y - h - hh - LetterGap);
        }
        var field = Bosses();
        for (int i = 0; i < field.Count; i++)
        {
            if (!Bar(field[i], out var bar) || bar.Max.X + BarMargin <= p.X - hw || bar.Min.X - BarMargin >= p.X + hw) continue;
            Local.heights.Add(bar.Max.Y + BarMargin + hh);
            Local.heights.Add(bar.Min.Y - BarMargin - hh);
        }
        float best = p.Y, bestDistance = float.MaxValue;
        for (int i = 0; i < Local.heights.Count; i++)
        {
            float y = Local.heights[i], d = MathF.Abs(y - p.Y);
            // Upwards first when two Local.heights are as near: pop-ups rise.
            if (d > bestDistance || (d == bestDistance && y < best) || !Clear(p.X, y, hw, hh)) continue;
            best = y;
            bestDistance = d;
        }
        if (best != p.Y) Transform.Position = p with { Y = best };
    }

    bool Clear(float x, float y, float hw, float hh)
    {
        const float slack = 1e-4f;
        for (int i = 0; i < Local.shown.Count; i++)
        {
            var o = Local.shown[i];
            if (!Live(o)) continue;
            var q = o.Transform.Position;
            if (MathF.Abs(q.X - x) < hw + o.HalfWidth - slack && MathF.Abs(q.Y - y) < hh + o.HalfHeight - slack) return false;
        }
        var field = Bosses();
        for (int i = 0; i < field.Count; i++)
        {
            if (!Bar(field[i], out var bar)) continue;
            if (x - hw < bar.Max.X + BarMargin - slack && bar.Min.X - BarMargin + slack < x + hw &&
                y - hh < bar.Max.Y + BarMargin - slack && bar.Min.Y - BarMargin + slack < y + hh) return false;
        }
        return true;
    }

    bool CoversABar()
    {
        var p = Transform.Position;
        float hw = HalfWidth, hh = HalfHeight;
        var field = Bosses();
        for (int i = 0; i < field.Count; i++)
            if (Bar(field[i], out var bar) && p.X - hw < bar.Max.X && bar.Min.X < p.X + hw && p.Y - hh < bar.Max.Y && bar.Min.Y < p.Y + hh) return true;
        return false;
    }

    static bool Bar(bossScript boss, out Aabb box)
    {
        box = default;
        var slider = boss.slider;
        if (!boss.HasOwner || boss.GameObject.IsDestroying || slider == null || !slider.HasOwner || !slider.GameObject.ActiveInHierarchy) return false;
        var rect = slider.GetComponent<RectTransform>();
        if (rect == null) return false;
        box = rect.Bounds;
        return true;
    }

    List<bossScript> Bosses()
    {
        if (Local.scanned != Engine || Local.scannedFrame != Time.Frame)
        {
            Engine.FindObjectsOfType(Local.bosses);
            Local.scanned = Engine;
            Local.scannedFrame = Time.Frame;
        }
        return Local.bosses;
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text != null && words is { } w) text.Value = TextManager.Pick(w.Kor, w.Eng, w.Jap);
        if (isHeadShot) color = new Color(1, 0, 0, 1);
        else
        {
            color = new Color(1, 1, 0, 1);
            int count = ComboManager.instance?.comboCount ?? 0;
            if (count > 1 && text != null) text.Value = ComboLabel(count);
        }
        color.a = 1;
    }


    static string ComboLabel(int count)
    {
        if (count >= Local.labels.Length) Array.Resize(ref Local.labels, Math.Max(count + 1, Local.labels.Length * 2));
        return Local.labels[count] ??= count + " Combo";
    }

    protected override void Update()
    {
        if (color.a > 0)
        {
            color.a -= speed;
            if (text != null) text.Color = color;
            Transform.Position += new Vector3(0, Rise * Time.Delta, 0);
            // A boss that moves (or a pop-up that rises) onto the bar: the pop-up steps aside.
            if (CoversABar()) Settle();
        }
        else Destroy(GameObject);
    }
}
