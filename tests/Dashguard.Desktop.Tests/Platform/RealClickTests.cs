using Dashguard.Game.Runs;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Hosting;
using Dashguard.Desktop.Platform;
using Dashguard.Desktop.Tests.Assets;
using Dashguard.Game;
using Xunit.Abstractions;

namespace Dashguard.Desktop.Tests.Platform;

/// <summary>A test that sends real X events with xdotool: skipped where there is no display or no xdotool.</summary>
public sealed class XEventFactAttribute : FactAttribute
{
    public XEventFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run under xvfb-run -a -s \"-screen 0 1920x1080x24\"";
        else if (!RealClickTests.OnPath("xdotool"))
            Skip = "xdotool is not installed (scripts/setup-system installs it)";
    }
}

/// <summary>
/// Real X events into the real window, sent between two frames so that they all reach the window
/// inside one frame: the hardest case for a game that reads the button once a frame. The stage
/// runs on a fixed step while its input is recorded, and the recording replayed headless must give
/// the same run.
/// </summary>
[Collection(RaylibCollection.Name)]
public class RealClickTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-clicks-").FullName;

    public RealClickTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static void Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
    }

    static string WindowId()
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", "search --name ^Dashguard$") { RedirectStandardOutput = true })!;
        var ids = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.NotEmpty(ids);
        return ids[^1];
    }

    /// <summary>What is sent between two frames; window pixels, origin top left.</summary>
    sealed record Burst(string What, string Args, (int X, int Y)[] Presses);

    [XEventFact]
    public void Clicks_shorter_than_a_frame_each_become_one_press_leaving_the_window_pauses_and_the_recording_replays()
    {
        var log = new Log();
        log.AddSink((level, line) => { if (level != LogLevel.Debug) output.WriteLine(level + ": " + line); });
        var art = new ArtLibrary(Shipped.Root, Path.Combine(dir, "cache"), log);
        var fonts = new FontLibrary(Shipped.Root, log);
        var texts = TextCatalog.Collect();
        string replayPath = Path.Combine(dir, "clicks.replay");
        const string scene = "Main";
        const ulong seed = 5;
        Launch.Current = new Launch { Character = 0 };
        RunReport.GameFields = GameReport.Write;

        // A returning player: a first start would go on to the language choice instead.
        foreach (var name in new[] { "windowed", "replayed" })
        {
            var returning = new PreferenceStore(Path.Combine(dir, name), log);
            returning.SetInt("isFirst", 1);
            returning.Flush();
        }
        string windowedReport;
        long frames = 0;
        var sentPresses = new List<Vector2>();
        var bursts = new List<Burst>();
        using (var platform = new RaylibPlatform(new PlatformOptions { Audio = false }, art, fonts, texts, log))
        {
            Assert.True(platform.Input.HearsEveryClick, "the button hook is not in place");
            // A click and a key while the game is still loading are forgotten, not played later.
            platform.Present();
            var id = WindowId();
            Xdotool($"mousemove --window {id} 700 600 click 1 key --window {id} r");
            platform.Present();
            platform.Input.DiscardPending();
            var clock = new ManualClock();
            var prefs = new PreferenceStore(Path.Combine(dir, "windowed"), log);
            var recorder = new ReplayFile.Recorder(platform.Input, replayPath, scene, seed, 0);
            // A recorded run steps a fixed 1/60 s, as the command line's --record does.
            var engine = new Engine(new EngineOptions { Prefs = prefs, Log = log, Seed = seed, Clock = clock, Input = recorder, Renderer = platform.Renderer });
            GameScenes.RegisterAll(engine);
            engine.Scenes.Load(scene);
            void Frame()
            {
                clock.Advance(HeadlessHost.DefaultStep);
                engine.Tick();
                platform.Present();
                frames++;
            }
            for (int i = 0; i < 90; i++) Frame(); // the character is chosen and the stage runs

            bursts.Add(new("an instant click", $"mousemove --window {id} 400 300 click 1", new[] { (400, 300) }));
            bursts.Add(new("a double click within one frame", $"mousemove --window {id} 800 450 click --repeat 2 --delay 0 1", new[] { (800, 450), (800, 450) }));
            bursts.Add(new("a move and a click", $"mousemove --window {id} 1200 200 click 1", new[] { (1200, 200) }));
            bursts.Add(new("two clicks at two places", $"mousemove --window {id} 300 500 click 1 mousemove --window {id} 1300 600 click 1", new[] { (300, 500), (1300, 600) }));
            for (int i = 0; i < 10; i++)
            {
                int x = 250 + i * 110, y = 250 + (i % 3) * 150;
                bursts.Add(new($"instant click {i + 1} of 10", $"mousemove --window {id} {x} {y} click 1", new[] { (x, y) }));
            }
            foreach (var b in bursts)
            {
                Xdotool(b.Args);
                foreach (var (x, y) in b.Presses) sentPresses.Add(new Vector2(x, Letterbox.LogicalHeight - y));
                for (int i = 0; i < 20; i++) Frame(); // a dash lands before the next burst
            }
            // Keys: the same key tapped twice between two frames is two presses. The window library
            // takes a release followed within 20 ms by a press of the same key for the keyboard's
            // auto-repeat, so the taps are 30 ms apart (xdotool waits half its delay between a
            // release and the next press); both still arrive before the next frame is read.
            Xdotool($"key --window {id} --delay 60 r r");
            for (int i = 0; i < 5; i++) Frame();
            // Leaving the window: focus it, then take it away (unmapped, as a minimised window is).
            Xdotool($"windowfocus --sync {id}");
            for (int i = 0; i < 5; i++) Frame();
            Assert.False(GameManager.instance!.isPause);
            Xdotool($"windowunmap --sync {id}");
            for (int i = 0; i < 5; i++) Frame();
            Xdotool($"windowmap --sync {id}");
            for (int i = 0; i < 5; i++) Frame();
            Assert.True(GameManager.instance!.isPause, "the stage did not pause when its window was left");
            // Nothing is left waiting once the bursts are spread over frames.
            Assert.Equal(0, platform.Input.Pending);
            recorder.Dispose();
            windowedReport = RunReport.Build(engine, frames, engine.Time.RealNow, 0);

            // The window as it is now, stored and read back, is the window the next run opens.
            var kept = new PreferenceStore(null, log);
            WindowMemory.Remember(kept, platform.Window);
            var again = WindowMemory.Restore(kept, null);
            Assert.Equal((1600, 900, false), (again.Width, again.Height, again.Fullscreen));
            Assert.Equal(platform.Window.Placement.X, again.X);
            Assert.Equal(0, engine.ExceptionCount);
        }

        // ---- every press reached the game once, where it happened, with its release
        Assert.True(ReplayFile.TryLoad(replayPath, out var replay, out var err), err);
        var presses = replay.Frames.Where(f => f.MouseDown).Select(f => f.Pointer).ToList();
        int releases = replay.Frames.Count(f => f.MouseUp);
        int sameFrame = replay.Frames.Count(f => f.MouseDown && f.MouseUp);
        output.WriteLine($"{sentPresses.Count} clicks sent, {presses.Count} presses and {releases} releases recorded, {sameFrame} of them pressed and released within one frame");
        Assert.Equal(sentPresses, presses);
        Assert.Equal(sentPresses.Count, releases);
        Assert.True(sameFrame > sentPresses.Count / 2, "the events did not arrive within one frame, so the test proves little");
        Assert.Equal(2, replay.Frames.Count(f => (f.KeysDown & InputFrame.Bit(Key.R)) != 0));
        Assert.Contains(replay.Frames, f => f.Unfocused);

        // ---- the recording, replayed headless, is the same run
        var args = new[] { "--headless", "--replay", replayPath, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "replayed"), "--report", Path.Combine(dir, "replayed.json") };
        Assert.True(CommandLine.TryParse(args, out var o, out var perr), perr);
        Assert.Equal(Runner.ExitOk, new Runner(o, new StringWriter(), new StringWriter()).Run());
        Assert.Equal(Comparable(windowedReport), Comparable(File.ReadAllText(Path.Combine(dir, "replayed.json"))));
        Assert.Contains("\"killedOni\"", windowedReport);
    }

    static string Comparable(string report)
    {
        using var doc = JsonDocument.Parse(report);
        return string.Join("\n", doc.RootElement.EnumerateObject().Where(p => p.Name != "wallSeconds").Select(p => p.Name + "=" + p.Value.GetRawText()));
    }
}
