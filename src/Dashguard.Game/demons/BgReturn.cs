using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Scrolls a repeating background so the landscape rushes past; it stands still while the game does.</summary>
public sealed class BgReturn : Behaviour
{
    public SpriteRenderer? renderer;
    public float speed = 0.1f;
    public float offset;

    protected override void Start() => renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (renderer == null) return;
        // Only the fraction matters to a repeating texture; keeping it small keeps it exact.
        offset = (float)(Time.Now * speed % 1.0);
        renderer.TextureOffset = new Vector2(offset, 0);
    }
}
