using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dashguard.Core;
using Dashguard.Game;
using Dashguard.Game.Runs;

/// <summary>
/// Frame times of a bot's stage 1 run, headless, with no server set (the plain game), and signed
/// in to a server that answers everything after 2 s, and to one that never answers, with a run
/// waiting in the outbox to be sent and the day's challenge asked for.
/// Each frame is paced to real time (a 60 Hz frame's worth of wall time), so the calls to the
/// server are on their way while the frames play: a frame that waited on one would show as a
/// frame of seconds. Three rounds, the three sides interleaved; median, 99th percentile and worst
/// frame of each.
/// </summary>
static class OnlineFrames
{
    public static void Run(int seconds)
    {
        Console.WriteLine($"online frames: stage 1 on normal, the bot playing {seconds} s in real time, headless, frame times in ms");
        var sides = new (string Name, Func<Fake?> Make)[] { ("no server", () => null), ("answers after 2 s", () => new Fake(TimeSpan.FromSeconds(2))), ("never answers", () => new Fake(null)) };
        var results = sides.ToDictionary(s => s.Name, _ => new List<(double P50, double P99, double Max, int Calls, int Tries)>());
        for (int round = 0; round < 3; round++)
            foreach (var (name, make) in sides)
            {
                using var fake = make();
                results[name].Add(Play(fake?.Address, seconds));
            }
        foreach (var (name, _) in sides)
        {
            var r = results[name];
            string Range(Func<(double P50, double P99, double Max, int Calls, int Tries), double> f)
            {
                var v = r.Select(f).OrderBy(x => x).ToArray();
                return $"{v[1]:F3} ({v[0]:F3}-{v[2]:F3})";
            }
            Console.WriteLine($"  {name,-18} median {Range(x => x.P50)}, p99 {Range(x => x.P99)}, worst {Range(x => x.Max)}; sends tried {string.Join("/", r.Select(x => x.Tries))}, calls still on their way at the end {string.Join("/", r.Select(x => x.Calls))}");
        }
    }

    static (double, double, double, int, int) Play(string? server, int seconds)
    {
        var dir = Directory.CreateTempSubdirectory("dashguard-online-bench-").FullName;
        try
        {
            Singletons.ResetAll();
            if (server != null)
            {
                // Signed in before, with a run still to send.
                File.WriteAllText(Path.Combine(dir, Dashguard.Game.Online.OnlineSession.FileName), $"{{\"server\":\"{server}/\",\"name\":\"Bench\",\"token\":\"t\"}}");
                new Dashguard.Game.Online.Outbox(dir, new Log()).Add(Encoding.UTF8.GetBytes("dashguard-replay 1\n# scene Main\n"));
            }
            Launch.Current = new Launch { Character = 0, SceneNamed = true };
            var log = new Log();
            var archive = new RunArchive(new AutoPlayer(0), dir, log);
            var host = new HeadlessHost(7, new PreferenceStore(dir, log), log, input: archive);
            GameScenes.RegisterAll(host.Engine);
            archive.Attach(host.Engine);
            host.Load("Main");
            GooglePlayManager.instance?.online?.RequestDaily();
            var times = new List<double>(seconds * 60);
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < seconds * 60; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Tick();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Real time passes as in a window: the next frame is due a 60th of a second later.
                var due = TimeSpan.FromSeconds((i + 1) / 60.0);
                if (wall.Elapsed < due) Thread.Sleep(due - wall.Elapsed);
            }
            int pending = GooglePlayManager.instance?.online?.Pending ?? 0;
            int tries = server != null ? new Dashguard.Game.Online.Outbox(dir, new Log()).Pending().Sum(e => e.Tries) : 0;
            archive.Dispose();
            host.Close();
            Singletons.ResetAll();
            Launch.Current = new Launch();
            times.Sort();
            return (times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1], pending, tries);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A server that takes every connection and answers late (a 503), or never.</summary>
    sealed class Fake : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> held = [];
        public string Address { get; }

        public Fake(TimeSpan? late)
        {
            listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var c = await listener.AcceptTcpClientAsync();
                        lock (held) held.Add(c);
                        if (late is { } wait) _ = Task.Delay(wait).ContinueWith(_ => Answer(c));
                    }
                }
                catch (Exception ex) when (ex is ObjectDisposedException or SocketException) { }
            });
        }

        static void Answer(TcpClient c)
        {
            try
            {
                const string body = "{\"error\":\"busy\"}";
                c.GetStream().Write(Encoding.ASCII.GetBytes($"HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                c.Close();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        }

        public void Dispose()
        {
            listener.Stop();
            lock (held) held.ForEach(c => c.Dispose());
        }
    }
}
