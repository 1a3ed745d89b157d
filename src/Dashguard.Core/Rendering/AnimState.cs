namespace Dashguard.Core;

/// <summary>A named animation state: a sprite or a sequence of sprites plus procedural motion.</summary>
public sealed class AnimState
{
    public string Name = "";
    public Sprite[] Frames = Array.Empty<Sprite>();
    public float FramesPerSecond = 8f;
    public bool Loop = true;
    /// <summary>Seconds the state lasts when it does not loop (defaults to its frames' length).</summary>
    public float Length;
    public Motion Motion;
    /// <summary>The state played when a non-looping one ends.</summary>
    public string? Next;

    public float Duration => Length > 0 ? Length : Math.Max(Frames.Length, 1) / FramesPerSecond;
}
