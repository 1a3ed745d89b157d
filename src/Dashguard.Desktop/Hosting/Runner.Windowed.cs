using Dashguard.Core;

namespace Dashguard.Desktop.Hosting;

public sealed partial class Runner
{
    int RunWindowed(string scene, ulong seed, int? character, ReplayFile? replay, PreferenceStore prefs, Log log, string dataDir) =>
        Fail("the window is not wired up yet; use --headless");
}
