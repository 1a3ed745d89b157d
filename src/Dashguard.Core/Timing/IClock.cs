namespace Dashguard.Core;

/// <summary>A source of real seconds. The engine never reads the wall clock itself.</summary>
public interface IClock
{
    double Now { get; }
}
