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
}
