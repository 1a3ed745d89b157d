namespace Dashguard.Desktop.Platform;

/// <summary>A rectangle of an image in fractions of its size, from the top left.</summary>
internal readonly record struct InkBounds(float X0, float Y0, float X1, float Y1);
