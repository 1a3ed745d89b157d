using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>An effect that grows and fades in fixed steps, then removes itself after 0.3 s of steps.</summary>
public sealed class touchEffect : Behaviour
{
    const float Life = 0.3f;

    public float delay;
    public float sizeUp;
    float time;
    Color color;
    SpriteRenderer? spr;

    protected override void Start()
    {
        spr = GetComponent<SpriteRenderer>();
        color = spr?.Color ?? Color.White;
        StepOn();
    }

    // The steps are timed as a routine waiting delay seconds of scaled time would be (never in the
    // frame of the last step), without a routine: every strike makes two of these effects.
    double stepAt;
    int stepFrame;
    bool stepping;

    protected override void Update()
    {
        // The same hair of tolerance as a routine's wait: sixty steps of 1/60 s fall just short of a second.
        if (!stepping || Time.Frame <= stepFrame || Time.Now < stepAt - 1e-7) return;
        time += delay;
        StepOn();
    }

    void StepOn()
    {
        // A step of no length would never add up to the effect's life.
        if (time >= Life || delay <= 0)
        {
            stepping = false;
            Destroy(GameObject);
            return;
        }
        Transform.LocalScale += Vector3.One * (Time.Delta * sizeUp);
        color.a -= 4 * delay;
        if (spr != null) spr.Color = color;
        stepAt = Time.Now + delay;
        stepFrame = Time.Frame;
        stepping = true;
    }
}
