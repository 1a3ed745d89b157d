/*
 * Turns the argument array into a RunOptions in one pass from left to right, stopping at the first
 * argument it cannot accept. The local function Value shares the loop's index, so a flag and its
 * value are consumed together. Rules about pairs of flags are checked after the loop, when every
 * argument has been read, so the order in which flags are given does not matter to them. On
 * failure the options hold whatever was read before the error, and error holds the line to show;
 * on success error is null.
 */
using System.Globalization;

namespace Dashguard.Desktop.Hosting;

/// <summary>
/// Reads the command line. Anything wrong gives one clear line (and the caller exits with code 2
/// before writing anything).
/// </summary>
public static class CommandLine
{
    public const string Usage =
        "usage: dashguard [--scene NAME] [--data-dir DIR] [--windowed | --fullscreen] [--seed N]\n" +
        "                 [--headless] [--frames N] [--character K] [--autoplay]\n" +
        "                 [--record FILE | --replay FILE] [--screenshot FILE] [--report FILE] [--log FILE]\n" +
        "                 [--server URL [--player NAME]]";

    /// <summary>The flags that take a value.</summary>
    static readonly HashSet<string> ValueFlags = new(StringComparer.Ordinal)
    {
        "--scene", "--data-dir", "--record", "--replay", "--screenshot", "--report", "--log", "--seed", "--frames", "--character",
        "--server", "--player",
    };

    public static bool TryParse(string[] args, out RunOptions options, out string? error)
    {
        options = new RunOptions();
        error = null;
        // A value given twice would leave one of the two unused without a word: which one was meant is not guessed.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's index only when it returns a value. A next argument starting with
            // "--" counts as a flag, so "--record --headless" gives null and leaves "--headless"
            // unread. One dash is let through: "--seed -5" yields "-5", which the number check
            // then refuses.
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Add records the flag as it tests it, so even "--seed 1 --seed 1" is refused.
            // Switches without a value may repeat. A new flag with a value must also be listed in
            // ValueFlags, or its repeats pass and the last one wins.
            if (a.StartsWith("--", StringComparison.Ordinal) && ValueFlags.Contains(a) && !given.Add(a)) { error = $"{a} is given twice"; return false; }
            switch (a)
            {
                case "--help": case "-h": options.Help = true; break;
                case "--headless": options.Headless = true; break;
                case "--autoplay": options.Autoplay = true; break;
#pragma warning disable format // stacked case labels stay on one line, where the formatter would give each its own
                case "--windowed": case "--fullscreen":
#pragma warning restore format
                    // Null means neither flag was seen yet. After "--windowed" it is false, so a
                    // second "--windowed" passes and "--fullscreen" fails.
                    if (options.Fullscreen != null && options.Fullscreen != (a == "--fullscreen")) { error = "--windowed and --fullscreen cannot be used together"; return false; }
                    options.Fullscreen = a == "--fullscreen";
                    break;
#pragma warning disable format // stacked case labels stay on one line, where the formatter would give each its own
                case "--scene": case "--data-dir": case "--record": case "--replay": case "--screenshot": case "--report": case "--log":
                case "--server": case "--player":
#pragma warning restore format
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value"; return false; }
                    switch (a)
                    {
                        case "--scene": options.Scene = v; break;
                        case "--data-dir": options.DataDir = v; break;
                        case "--record": options.Record = v; break;
                        case "--replay": options.Replay = v; break;
                        case "--screenshot": options.Screenshot = v; break;
                        case "--report": options.Report = v; break;
                        case "--server":
                            // The parsed address serves only as a check; the option keeps the text
                            // as typed.
                            if (Dashguard.Game.Online.OnlineSession.ParseAddress(v) == null) { error = $"--server needs a server address (http:// or https://), got '{v}'"; return false; }
                            options.Server = v;
                            break;
                        case "--player": options.Player = v; break;
                        // Only "--log" gets here, by the outer case labels. A flag added there
                        // without its own case here would overwrite the log path.
                        default: options.Log = v; break;
                    }
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // NumberStyles.None takes digits alone: a sign, a space or a separator fails,
                    // as does a number too large for the type.
                    if (v == null || !ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) { error = $"--seed needs a whole number from 0 to {ulong.MaxValue.ToString(CultureInfo.InvariantCulture)}, got '{v}'"; return false; }
                    options.Seed = seed;
                    // Seed is 1 by default, so its value alone cannot tell "--seed 1" from no seed
                    // at all.
                    options.SeedGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // With no sign accepted, the lower test only has to catch zero.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) { error = $"--frames needs a whole number from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, got '{v}'"; return false; }
                    options.Frames = n;
                    break;
                }
                case "--character":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k > 6) { error = $"--character needs a character number from 0 to 6, got '{v}'"; return false; }
                    options.Character = k;
                    break;
                }
                // A value after a flag that takes none also ends here: "--headless 5" reports '5'.
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        if (options.Player != null && options.Server == null) { error = "--player needs --server: the name is signed in on a server"; return false; }
        if (options.Server != null && options.Replay != null) { error = "--server and --replay cannot be used together: a replay sends nothing"; return false; }
        if (options.Record != null && options.Replay != null) { error = "--record and --replay cannot be used together"; return false; }
        if (options.Autoplay && options.Replay != null) { error = "--autoplay and --replay cannot be used together: a replay plays its recorded input"; return false; }
        // Compared with false, not negated: null means no window flag was given, and plain
        // "--headless" must pass.
        if (options.Headless && options.Fullscreen == false) { error = "--headless and --windowed cannot be used together"; return false; }
        if (options.Headless && options.Screenshot != null) { error = "--screenshot needs a window; drop --headless"; return false; }
        if (options.Headless && options.Fullscreen == true) { error = "--fullscreen needs a window; drop --headless"; return false; }
        return true;
    }
}
