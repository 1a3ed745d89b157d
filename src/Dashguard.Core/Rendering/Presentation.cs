namespace Dashguard.Core;

/// <summary>
/// Choices about how things look that the game sets from the player's settings and the engine's
/// drawing parts obey. They never change what happens in the game, only what is seen.
/// </summary>
public sealed class Presentation
{
    /// <summary>Flashes are slower and dimmer (for players whom bright flashes trouble).</summary>
    public bool GentleFlashes;

    float uiScale = 1f;

    /// <summary>
    /// How much larger the texts, buttons and sliders of screen canvases are drawn, 1 to 2. Each
    /// grows about its own pivot as far as it can without leaving the screen or running into a
    /// control it was clear of (see <see cref="UiSystem"/>).
    /// </summary>
    public float UiScale { get => uiScale; set => uiScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f; }
}
