using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

/// <summary>
/// The plain program's own process, for the memory and start comparisons: a window, the atlas and
/// fonts <see cref="BareAssets"/> wrote, and frames of <see cref="BarePicture"/>. It touches no type
/// of the engine or the game, so their assemblies are never loaded; it prints which were.
/// </summary>
static class BareProgram
{
    /// <summary>Runs a plain mode if the arguments ask for one.</summary>
    public static bool Run(string[] args)
    {
        string? dir = null;
        int frames = 1800;
        foreach (var a in args)
        {
            if (a.StartsWith("--bare-dir=", StringComparison.Ordinal)) dir = a[11..];
            if (a.StartsWith("--frames=", StringComparison.Ordinal)) frames = int.Parse(a[9..], CultureInfo.InvariantCulture);
        }
        if (args.Contains("--bare-memory")) { Window(dir!, frames, timeFirst: false); return true; }
        if (args.Contains("--bare-trace")) { Window(dir!, frames, timeFirst: false, trace: true); return true; }
        if (args.Contains("--bare-window")) { Window(dir!, 1, timeFirst: true); return true; }
        if (args.FirstOrDefault(a => a.StartsWith("--bare-shot=", StringComparison.Ordinal)) is { } shot) { Window(dir!, 90, timeFirst: false, shot[12..]); return true; }
        return false;
    }

    /// <summary>
    /// Frames at 60 a second (the game's own rate). With <paramref name="timeFirst"/> prints the
    /// milliseconds from the process's start to its first frame drawn; otherwise the assemblies it
    /// loaded. With <paramref name="shot"/> saves the last frame there as PNG, to look at the picture.
    /// </summary>
    /// <param name="trace">Print every frame as the first-play trace reads it: "frame WORK SHOWN", the milliseconds from the last present to this one's and with it.</param>
    static void Window(string dir, int frames, bool timeFirst, string? shot = null, bool trace = false)
    {
        var times = new List<(double, double)>(trace ? frames : 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(1600, 900, "bare");
        Raylib.SetTargetFPS(60);
        using (var picture = new BarePicture(dir))
        {
            long shownAt = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                Raylib.BeginDrawing();
                picture.Draw(f, extras: true);
                if (shot != null && f == frames - 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, shot);
                    Raylib.UnloadImage(image);
                }
                long drawnAt = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (trace) times.Add((Stopwatch.GetElapsedTime(shownAt, drawnAt).TotalMilliseconds, Stopwatch.GetElapsedTime(shownAt, now).TotalMilliseconds));
                shownAt = now;
                if (f == 0 && timeFirst)
                    Console.WriteLine((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture));
            }
        }
        foreach (var (w, s) in times) Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {w:F3} {s:F3}"));
        if (!timeFirst) Console.WriteLine(string.Join(",", AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).Where(n => n != null && !n.StartsWith("System", StringComparison.Ordinal))));
        Raylib.CloseWindow();
    }
}
