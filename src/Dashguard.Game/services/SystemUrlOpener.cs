using System.Diagnostics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Opens addresses with the desktop's own opener. The address goes over as a single argument and
/// no shell is involved, so nothing in it can be read as a command or an option of ours.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static readonly SystemUrlOpener Shared = new();

    static string Program => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string address, Log log)
    {
        try
        {
            var info = new ProcessStartInfo(Program) { UseShellExecute = false };
            info.ArgumentList.Add(address);
            using var process = Process.Start(info);
            if (process != null) return true;
            log.Warn($"could not open {address}: {Program} did not start");
            return false;
        }
        catch (Exception e)
        {
            log.Warn($"could not open {address} with {Program}: {e.Message}");
            return false;
        }
    }
}
