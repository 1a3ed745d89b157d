namespace Dashguard.Core;

/// <summary>
/// Procedural motion of a state, as amplitudes and frequencies (Hz). Emoji sprites get their life
/// from these: a walk bobs and sways, an attack lunges and squashes, a hit flashes.
/// </summary>
public struct Motion
{
    public float BobHeight, BobRate;
    public float SwayDegrees, SwayRate;
    public float Squash, SquashRate;
    /// <summary>A push along +x over the state's first <see cref="LungeTime"/> seconds, and back.</summary>
    public float Lunge, LungeTime;
    public float SpinDegreesPerSecond;
    /// <summary>Seconds of a white flash at the start of the state.</summary>
    public float FlashTime;
}
