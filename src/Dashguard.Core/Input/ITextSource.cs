namespace Dashguard.Core;

/// <summary>
/// Where typed characters come from: the window's keyboard (with whatever the system composes), a
/// test. They are read beside the input frame, never into it, so a run's recording stays the same
/// whatever was typed into a menu.
/// </summary>
public interface ITextSource
{
    /// <summary>
    /// The characters typed since the last call, in order, with Backspace, Tab and Enter among them
    /// where they were pressed ("\b", "\t", "\n"); empty when none.
    /// </summary>
    string TakeTyped();
}
