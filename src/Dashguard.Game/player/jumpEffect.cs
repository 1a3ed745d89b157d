using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The shape left at a dash's start: it stretches, slides away along its own left and fades in 50 frames.</summary>
public sealed class jumpEffect : Behaviour
{
    // Fifty float steps of 0.01 leave a crumb above zero; without this the effect would last two frames more.
    const float Gone = 1e-5f;

    SpriteRenderer? spr;
    Color color;
    public float scaleSpeed;
    public float posSpeed;

    protected override void Start()
    {
        spr = GetComponent<SpriteRenderer>();
        color = new Color(255, 255, 255, 0.5f);
    }

    protected override void Update()
    {
        if (color.a <= Gone)
        {
            Destroy(GameObject);
            return;
        }
        color.a -= 0.01f;
        if (spr != null) spr.Color = color;
        float dt = Time.Delta;
        Transform.LocalScale += new Vector3(1, 1.5f, 0) * (dt * scaleSpeed);
        Transform.Translate(new Vector3(-1, 0, 0) * (dt * posSpeed), Space.Self);
    }
}
