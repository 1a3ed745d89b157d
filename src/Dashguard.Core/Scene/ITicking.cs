namespace Dashguard.Core;

/// <summary>A component the engine advances once a frame after the routines (animation, trails, particles).</summary>
internal interface ITicking
{
    void Tick(Engine engine);
}
