using System.Diagnostics;
using Raylib_cs;

/// <summary>
/// Warm start to the first frame: the game (its title scene) against a bare Raylib-cs window that
/// draws one frame, each a fresh process timed from its own start; five of each, interleaved, medians.
/// </summary>
static class StartCompare
{
    public static void Run()
    {
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "dashguard");
        string bench = Path.Combine(dir, "Dashguard.Bench");
        string data = Directory.CreateTempSubdirectory("dashguard-start-").FullName;
        try
        {
            // The first start fills the caches; it is not counted.
            Game(game, data);
            var ours = new double[5];
            var bare = new double[5];
            for (int k = 0; k < 5; k++)
            {
                ours[k] = Game(game, data);
                bare[k] = Bare(bench);
            }
            double o = Compare.Median(ours), b = Compare.Median(bare);
            Compare.Line("warm start to the first frame of the title", $"{o / 1000:F2} s", $"a bare Raylib-cs window and one frame {b / 1000:F2} s", o, b);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static double Game(string exe, string data)
    {
        string log = Path.Combine(data, "start.log");
        File.Delete(log);
        RunProcess(exe, $"--scene Title --frames 1 --data-dir \"{data}\" --log \"{log}\"");
        foreach (var line in File.ReadLines(log))
        {
            int at = line.IndexOf("first frame drawn ", StringComparison.Ordinal);
            if (at >= 0) return double.Parse(line[(at + 18)..].Split(' ')[0]);
        }
        throw new InvalidOperationException("the game's log has no first-frame line: " + File.ReadAllText(log));
    }

    static double Bare(string exe) => double.Parse(RunProcess(exe, "--bare-window").Trim());

    static string RunProcess(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60000)) { p.Kill(); throw new TimeoutException(exe + " " + args); }
        return output;
    }

    /// <summary>The other side, in its own process: a window, one frame, milliseconds since the process started.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(1600, 900, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.DrawText("bare", 20, 20, 40, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        Console.WriteLine((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("F0"));
        Raylib.CloseWindow();
    }
}
