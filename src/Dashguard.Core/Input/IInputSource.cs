namespace Dashguard.Core;

/// <summary>Where a frame's input comes from: the window, a replay file, a bot or a test.</summary>
public interface IInputSource
{
    InputFrame Sample(Engine engine);
}
