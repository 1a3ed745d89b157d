/*
 * Names the stages of a touch that InputState reports.
 */
namespace Dashguard.Core;

/// <summary>
/// None stays first, as zero, so a default InputFrame reads None.
/// </summary>
public enum TouchPhase : byte { None, Began, Moved, Stationary, Ended }
