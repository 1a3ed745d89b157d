using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>
/// One character: its own values, and how it looks and sounds. A plain dash draws the trail in
/// <see cref="Trail"/> with the particles off; a combo dash in <see cref="ComboTrail"/>, with its
/// particles, its sound once per combo and, for one of them, the screen's panel.
/// </summary>
public sealed record Hero(int Index, string Name, string Emoji, float Force, int Knockback, float TouchLock, Color Trail, Color Tint, Color Particle)
{
    public Color ComboTrail { get; init; } = Trail;
    /// <summary>The particles in a combo dash: on, off, or left as the last dash left them.</summary>
    public bool? ComboParticles { get; init; }
    public Action<SoundManager>? ComboSound { get; init; }
    /// <summary>A combo fades the screen's panel in, and a plain dash or a stop fades it out.</summary>
    public bool ComboPanel { get; init; }
    /// <summary>The trail and particles follow the solmire fire rather than the combo: red and sparking while it burns.</summary>
    public bool SolmireLook { get; init; }
    /// <summary>The sprite dashes at one base angle on both sides, its blade straight at the point.</summary>
    public bool StraightDash { get; init; }
}
