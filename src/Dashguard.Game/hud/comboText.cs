using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The pop-up at the character on each kill: red for a head strike, yellow with the combo count.</summary>
public sealed class comboText : Behaviour
{
    public float speed = 0.02f;
    public bool isHeadShot;
    public Text? text;
    public Color color;
    /// <summary>The pop-up's words in the three languages; null keeps the text as built.</summary>
    public Content.HudTexts.Words? words;

    /// <summary>How far one pop-up sits above the one before it when they come together.</summary>
    public const float StackStep = 0.6f;
    /// <summary>Pop-ups this close in time (seconds) and place (units) stack instead of overlapping.</summary>
    const float StackTime = 0.6f, StackReach = 2f;
    /// <summary>How fast a pop-up rises while it fades, in units a second.</summary>
    const float Rise = 0.5f;

    static readonly List<comboText> shown = new();
    double born;

    public void initialize()
    {
        if (Player.instance == null || Player.instance.GameObject.IsDestroying) return;
        var p = Player.instance.Transform.Position + new Vector3(Random.Range(-0.5f, 0.5f), Random.Range(-0.5f, 0.5f), 0);
        // A head strike that also extends a combo shows two pop-ups at once: each new one rises
        // from just above the last, so both stay readable.
        born = Time.Now;
        float? top = null;
        foreach (var other in shown)
        {
            if (other == this || !other.HasOwner || other.GameObject.IsDestroying || other.Engine != Engine) continue;
            if (born - other.born > StackTime) continue;
            var o = other.Transform.Position;
            if (MathF.Abs(o.X - p.X) > StackReach || MathF.Abs(o.Y - p.Y) > StackReach) continue;
            top = top == null ? o.Y : MathF.Max(top.Value, o.Y);
        }
        if (top != null && p.Y < top.Value + StackStep) p.Y = top.Value + StackStep;
        Transform.Position = p;
        if (!shown.Contains(this)) shown.Add(this);
    }

    protected override void OnDestroy() => shown.Remove(this);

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

    // The labels made so far, by count: a long fight shows the same few again and again.
    static string[] labels = new string[64];

    static string ComboLabel(int count)
    {
        if (count >= labels.Length) Array.Resize(ref labels, Math.Max(count + 1, labels.Length * 2));
        return labels[count] ??= count + " Combo";
    }

    protected override void Update()
    {
        if (color.a > 0)
        {
            color.a -= speed;
            if (text != null) text.Color = color;
            Transform.Position += new Vector3(0, Rise * Time.Delta, 0);
        }
        else Destroy(GameObject);
    }
}
