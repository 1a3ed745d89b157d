using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The start prompt breathes: its alpha and size rise and fall in real time.</summary>
internal sealed class Pulse : Behaviour
{
    public float rate = 0.7f, depth = 0.05f;
    Text? text;
    float t, size;

    protected override void Start()
    {
        text = GetComponent<Text>();
        size = text?.FontSize ?? 0;
    }

    // The letters breathe, not the rectangle, so the prompt's place in the layout stays put.
    protected override void Update()
    {
        if (text == null) return;
        t += Time.UnscaledDelta;
        float wave = 0.5f + 0.5f * DetMath.Sin(t * rate * MathF.Tau);
        text.Color = text.Color.WithAlpha(0.45f + 0.55f * wave);
        text.FontSize = size * (1 + depth * wave);
    }
}
