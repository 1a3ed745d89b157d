using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Hands a checked web address to the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/>; false (and a log line) when that failed.</summary>
    bool Open(string address, Log log);
}
