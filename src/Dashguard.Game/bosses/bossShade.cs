using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The boss's appearance: a shade that fades in while the camera looks at it, then becomes the
/// boss. The fade counts frames, not time, so it runs the same under the camera's slow motion.
/// </summary>
public sealed class bossShade : Behaviour
{
    public Template? boss;
    public Color color;
    public SpriteRenderer? spr;

    protected override void Start()
    {
        var cam = CameraManager.instance;
        if (cam != null)
        {
            cam.canFollow = false;
            cam.targetChangeFunc(GameObject);
        }
        // Stored only: the sprite keeps its own colour until the first step.
        color = new Color(255, 255, 255, 0);
        spr = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (color.a < 1)
        {
            color.a += 0.01f;
            if (spr != null) spr.Color = color;
            return;
        }
        if (boss != null) Instantiate(boss, Transform.Position, Quaternion.Identity);
        var cam = CameraManager.instance;
        if (cam != null) cam.target = cam.savedTarget;
        Time.Scale = 1;
        Destroy(GameObject);
    }
}
