using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The invulnerable blink: the image's alpha flips between full and low; with calmer flashes
/// it pulses slowly and shallowly instead, as the character does in a stage.
/// </summary>
internal sealed class Blink : Behaviour
{
    public float period = 0.15f, low = 0.25f;
    Image? img;
    float t;

    protected override void Start() => img = GetComponent<Image>();

    protected override void Update()
    {
        t += Time.UnscaledDelta;
        if (img == null) return;
        float a = Engine.Presentation.GentleFlashes ? HeartManager.GentleBlink(t) : (int)(t / period) % 2 == 0 ? 1f : low;
        img.Color = img.Color.WithAlpha(a);
    }
}
