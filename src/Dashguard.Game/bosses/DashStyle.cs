namespace Dashguard.Game;

/// <summary>
/// How a body dashes: the hit areas that hurt while it runs (children from <see cref="FirstArea"/>
/// on, one per resting tag), how near the target counts as arrived, whether the dash is heard,
/// and whether it ends in the low-HP pink.
/// </summary>
internal readonly record struct DashStyle(int FirstArea, string[] RestingTags, float StopDistance, bool Sound, bool PinkWhenLow);
