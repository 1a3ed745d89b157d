namespace Dashguard.Core;

/// <summary>Draws one frame of the engine's scene; the desktop host implements it with raylib.</summary>
public interface IRenderer
{
    void Draw(Engine engine);
}
