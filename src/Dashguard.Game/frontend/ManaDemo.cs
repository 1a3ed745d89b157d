using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The mana bar spends a point now and then and refills, as it does in a stage.</summary>
internal sealed class ManaDemo : Behaviour
{
    public Slider? bar;
    float t;
    bool spending = true;

    protected override void Update()
    {
        if (bar == null) return;
        t += Time.UnscaledDelta;
        if (t < 0.6f) return;
        t = 0;
        if (spending) { bar.Value -= 1; if (bar.Value <= 0) spending = false; }
        else { bar.Value += 1; if (bar.Value >= bar.MaxValue) spending = true; }
    }
}
