/*
 * Each frame lowers the petal by its fall speed, while one running phase drives both its sideways
 * sway and its tilt.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A blossom petal that falls, swaying, and starts again above the screen.</summary>
internal sealed class Petal : Behaviour
{
    public float fall = 0.5f, drift = 0.3f, phase;
    const float Bottom = -5.4f, Top = 5.4f;

    protected override void Update()
    {
        float dt = Time.Delta;
        phase += dt;
        var p = Transform.Position;
        p.Y -= fall * dt;
        p.X += DetMath.Sin(phase * 1.3f) * drift * dt;
        // Only Y is reset; X and phase carry on, so the sway continues unbroken.
        if (p.Y < Bottom) p.Y = Top;
        Transform.Position = p;
        Transform.LocalEulerAngles = new Vector3(0, 0, DetMath.Sin(phase) * 40);
    }
}
