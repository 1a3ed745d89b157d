namespace Dashguard.Bench;

/// <summary>What one run of the render benchmark measured, per frame.</summary>
public readonly record struct RenderBenchmarkResult(int Frames, int Sprites, int Texts, double DrawMs, double DrawMsWorst, double PresentMs, double BytesPerFrame);
