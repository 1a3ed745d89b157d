namespace Dashguard.Core;

/// <summary>
/// Choices about how things look that the game sets from the player's settings and the engine's
/// drawing parts obey. They never change what happens in the game, only what is seen.
/// </summary>
public sealed class Presentation
{
    /// <summary>Flashes are slower and dimmer (for players whom bright flashes trouble).</summary>
    public bool GentleFlashes;
}
