using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// Plays named states on the sprite renderer of its object. The motion goes into the renderer's
/// pose, never into the transform, so the game's positions are not disturbed by the look.
/// </summary>
public sealed class Animator : Component, ITicking
{
    public AnimSet? Set;
    /// <summary>The state to play when the object wakes.</summary>
    public string? Entry;
    public float Speed = 1f;

    AnimState? current;
    float time;
    SpriteRenderer? target;

    public string? CurrentState => current?.Name;
    public float StateTime => time;
    /// <summary>Progress of the current state, 1 = one full length.</summary>
    public float NormalizedTime => current == null ? 0 : time / current.Duration;

    /// <summary>Plays a state from its start; an unknown name is ignored, as a missing animation would be.</summary>
    public void Play(string state)
    {
        var s = Set?[state];
        if (s == null) return;
        current = s;
        time = 0;
    }

    /// <summary>Swaps the state set, keeping the current state's name when the new set has it.</summary>
    public void SwapSet(AnimSet set)
    {
        Set = set;
        if (current != null)
        {
            var s = set[current.Name];
            if (s != null) current = s;
        }
    }

    internal override void OnRegistered(Engine engine)
    {
        target = GameObject.GetComponent<SpriteRenderer>();
        if (Entry != null && current == null) Play(Entry);
    }

    void ITicking.Tick(Engine engine)
    {
        if (current == null || !GameObject.ActiveInHierarchy) return;
        time += engine.Time.Delta * Speed;
        if (!current.Loop && time >= current.Duration && current.Next != null) Play(current.Next);
        target ??= GameObject.GetComponent<SpriteRenderer>();
        if (target == null) return;
        var s = current;
        if (s.Frames.Length > 0)
        {
            int f = (int)(time * s.FramesPerSecond);
            f = s.Loop ? f % s.Frames.Length : Math.Min(f, s.Frames.Length - 1);
            target.Sprite = s.Frames[f];
        }
        target.Pose = PoseAt(s.Motion, time, engine.Presentation.GentleFlashes);
    }

    /// <summary>A gentle flash lasts this many times longer...</summary>
    public const float GentleFlashStretch = 3f;
    /// <summary>...and rises only this far towards white.</summary>
    public const float GentleFlashPeak = 0.3f;

    public static AnimPose PoseAt(in Motion m, float t, bool gentleFlashes = false)
    {
        const float Tau = MathF.PI * 2;
        var pose = AnimPose.Identity;
        if (m.BobHeight != 0) pose.Offset.Y += MathF.Abs(DetMath.Sin(t * m.BobRate * MathF.PI)) * m.BobHeight;
        if (m.SwayDegrees != 0) pose.Rotation += DetMath.Sin(t * m.SwayRate * Tau) * m.SwayDegrees;
        if (m.Squash != 0)
        {
            float k = DetMath.Sin(t * m.SquashRate * Tau) * m.Squash;
            pose.Scale = new Vector2(1 + k, 1 - k);
        }
        if (m.Lunge != 0 && m.LungeTime > 0 && t < m.LungeTime * 2)
            pose.Offset.X += m.Lunge * DetMath.Sin(MathF.Min(t / (m.LungeTime * 2), 1) * MathF.PI);
        if (m.SpinDegreesPerSecond != 0) pose.Rotation += t * m.SpinDegreesPerSecond;
        if (m.FlashTime > 0)
        {
            float length = gentleFlashes ? m.FlashTime * GentleFlashStretch : m.FlashTime;
            if (t < length) pose.Flash = (1 - t / length) * (gentleFlashes ? GentleFlashPeak : 1f);
        }
        return pose;
    }
}
