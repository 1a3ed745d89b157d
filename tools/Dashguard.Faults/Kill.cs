using System.Diagnostics;
using Dashguard.Core;

namespace Dashguard.Faults;

/// <summary>
/// kill -9 while saving: a child process saves the preferences through the game's own store as fast
/// as it can (a counter and a few hundred other keys, so a save takes a while) and says each value once
/// its save has returned; it is killed at a random moment. The data is then loaded and checked: the
/// file and its backup readable, the counter the last saved value or the one in flight, the backup
/// the save before. The folder carries over from trial to trial, as a player's does.
/// </summary>
public static class Kill
{
    public const string CounterKey = "counter";

    /// <summary>The child: saves forever.</summary>
    public static int Child(string dir)
    {
        var store = new PreferenceStore(dir, new Log());
        int n = store.GetInt(CounterKey);
        for (int k = 0; k < 300; k++) store.SetFloat("filler" + k, k * 0.25f);
        while (true)
        {
            n++;
            store.SetInt(CounterKey, n);
            store.SetFloat("filler" + (n % 300), n);
            store.Flush();
            if (store.IsDirty) return 3;
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }

    public readonly record struct Outcome(int Trials, int Lost, int Unreadable, int TornBackups, int Saves, string? First);

    public static Outcome Run(int trials, ulong seed)
    {
        var rng = new GameRandom(seed);
        string dir = Directory.CreateTempSubdirectory("dashguard-kill-").FullName;
        int lost = 0, unreadable = 0, torn = 0, saves = 0;
        string? first = null;
        try
        {
            for (int t = 0; t < trials; t++)
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("save-child");
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                int last = -1;
                var firstLine = new TaskCompletionSource();
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data != null && int.TryParse(e.Data, out int v)) { Volatile.Write(ref last, v); firstLine.TrySetResult(); }
                };
                p.BeginOutputReadLine();
                firstLine.Task.Wait(TimeSpan.FromSeconds(20));
                Thread.Sleep(rng.Range(0, 120));
                p.Kill();
                p.WaitForExit();
                int confirmed = Volatile.Read(ref last);
                string problem = Check(dir, confirmed, ref lost, ref unreadable, ref torn);
                saves = Math.Max(saves, confirmed);
                if (problem.Length > 0) first ??= $"trial {t + 1}: {problem}";
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        return new Outcome(trials, lost, unreadable, torn, saves, first);
    }

    static string Check(string dir, int confirmed, ref int lost, ref int unreadable, ref int torn)
    {
        string path = Path.Combine(dir, PreferenceStore.FileName);
        var log = new Log();
        var loaded = new PreferenceStore(dir, log);
        if (loaded.Source != ReadSource.Main) { unreadable++; return $"the file was not readable ({loaded.Source})"; }
        int value = loaded.GetInt(CounterKey);
        // The save in flight when the kill came may or may not have landed.
        if (value != confirmed && value != confirmed + 1) { lost++; return $"counter {value}, last saved {confirmed}"; }
        string bak = path + DurableFile.BackupSuffix;
        if (File.Exists(bak))
        {
            // The backup is read as the game would read it, from a folder of its own.
            string alone = Directory.CreateTempSubdirectory("dashguard-bak-").FullName;
            try
            {
                File.Copy(bak, Path.Combine(alone, PreferenceStore.FileName));
                var b = new PreferenceStore(alone, log);
                int bv = b.GetInt(CounterKey, -1);
                if (b.Source != ReadSource.Main || bv > value || bv < value - 2)
                {
                    torn++;
                    return $"backup {(b.Source != ReadSource.Main ? "unreadable" : "holds " + bv)} beside {value}";
                }
            }
            finally { Directory.Delete(alone, recursive: true); }
        }
        return "";
    }

    /// <summary>
    /// The same with the real game: headless in its settings scene, dragging the music slider back
    /// and forth, so it saves at the end of every frame, killed at a random moment once it has saved.
    /// Then the file and its backup must be readable, the volume one the drag set, and the records
    /// that were there before untouched.
    /// </summary>
    public static Outcome RunGame(int trials, ulong seed)
    {
        var rng = new GameRandom(seed);
        string dir = Directory.CreateTempSubdirectory("dashguard-killgame-").FullName;
        string data = Path.Combine(dir, "data");
        Fuzz.Returning(data, 5);
        int lost = 0, unreadable = 0, torn = 0, saves = 0;
        float last = 0.4f;
        string? first = null;
        try
        {
            for (int t = 0; t < trials; t++)
            {
                // A replay saves nothing, so the drag is the run's own input, in a process of its own.
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "game-child", data }) psi.ArgumentList.Add(a);
                string prefs = Path.Combine(data, PreferenceStore.FileName);
                var before = File.GetLastWriteTimeUtc(prefs);
                using var p = Process.Start(psi)!;
                p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEndAsync();
                // The kill comes at a random moment once the game saves: how long it takes to start
                // depends on the machine and its load, and a kill before the first save tries nothing.
                var wait = Stopwatch.StartNew();
                while (File.GetLastWriteTimeUtc(prefs) == before && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30))
                    Thread.Sleep(2);
                Thread.Sleep(rng.Range(0, 400));
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
                float volume = last;
                string problem = CheckGame(data, ref lost, ref unreadable, ref torn, out last);
                if (last != volume) saves++;
                if (problem.Length > 0) first ??= $"trial {t + 1}: {problem}";
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        return new Outcome(trials, lost, unreadable, torn, saves, first);
    }

    /// <summary>The game's child: the real game, headless in its settings scene on the folder, dragging the music slider until it is killed.</summary>
    public static int GameChild(string data)
    {
        if (!Dashguard.Desktop.Hosting.CommandLine.TryParse(new[] { "--headless", "--scene", "Setting", "--data-dir", data }, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        return new Dashguard.Desktop.Hosting.Runner(options) { InputOverride = new SliderDrag() }.Run();
    }

    /// <summary>
    /// Holds the pointer down on the music slider and moves it back and forth along it, a step a
    /// frame. The slider is found in the scene, so a change of the settings' layout does not leave
    /// the pointer dragging beside it (and the trials waiting for saves that never come).
    /// </summary>
    sealed class SliderDrag : IInputSource
    {
        int f;
        Aabb? track;

        public InputFrame Sample(Engine engine)
        {
            track ??= engine.Find("bgm")?.GetComponent<RectTransform>()?.Bounds;
            if (track is not { } t) return default;
            float inset = 20, span = t.Max.X - t.Min.X - 2 * inset;
            float x = t.Min.X + inset + Math.Abs(f % 240 - 120) / 120f * span;
            var frame = new InputFrame { Pointer = new(x, (t.Min.Y + t.Max.Y) / 2), MouseDown = f == 0, MouseHeld = true };
            f++;
            return frame;
        }
    }

    /// <param name="volume">The music volume in the file: it moves from trial to trial when the game saved before the kill.</param>
    static string CheckGame(string data, ref int lost, ref int unreadable, ref int torn, out float volume)
    {
        volume = -1;
        foreach (var file in new[] { PreferenceStore.FileName, PreferenceStore.FileName + DurableFile.BackupSuffix })
        {
            string path = Path.Combine(data, file);
            if (!File.Exists(path)) continue;
            string alone = Directory.CreateTempSubdirectory("dashguard-check-").FullName;
            try
            {
                File.Copy(path, Path.Combine(alone, PreferenceStore.FileName));
                var s = new PreferenceStore(alone, new Log());
                bool main = file == PreferenceStore.FileName;
                if (s.Source != ReadSource.Main)
                {
                    if (main) unreadable++; else torn++;
                    return $"{file} is not readable";
                }
                float bgm = s.GetFloat("bgmKey", -1);
                if (main) volume = bgm;
                if (!(bgm >= 0 && bgm <= 1))
                {
                    lost++;
                    return $"{file} holds a music volume no save wrote: {bgm}";
                }
                if (s.GetInt("highScoreKey1") != 22450 || s.GetInt("canStage1") != 1 || s.GetInt("isFirst") != 1)
                {
                    lost++;
                    return $"{file} lost a record or an unlock";
                }
            }
            finally { Directory.Delete(alone, recursive: true); }
        }
        return "";
    }
}
