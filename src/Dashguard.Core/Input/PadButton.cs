namespace Dashguard.Core;

/// <summary>
/// The gamepad buttons the game reads, named by place (south is the lower face button). The east
/// button is the back key and Start pauses: the input state reports both as Escape as well.
/// </summary>
public enum PadButton : byte
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Up, Down, Left, Right, Start,
}
