/*
 * Names the curves Easing.Apply chooses from; Linear takes its default branch.
 */
namespace Dashguard.Core;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, InOutBack,
}
