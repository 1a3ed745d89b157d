/*
 * Floods one Log from eight threads released together by a barrier, then, once the workers have
 * joined, checks that no line, warning or sink call was lost or torn.
 */
using Dashguard.Core;

namespace Dashguard.Core.Tests.Diagnostics;

public class LogTests
{
    [Fact]
    public void Lines_written_from_several_threads_at_once_all_arrive_whole()
    {
        // Workers log while the main thread does (glyph pages read during the window's opening,
        // music made in the background).
        const int threads = 8, each = 2_000;
        var log = new Log { Keep = threads * each };
        int sunk = 0;
        // The counter has no lock, so an exact total needs the log to call its sink one line at a
        // time.
        log.AddSink((_, _) => sunk++);
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                if (i % 3 == 0) log.Warn($"t{t} line {i}");
                else log.Debug($"t{t} line {i}");
                log.Once($"t{t}", LogLevel.Info, $"t{t} once");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(threads * each + threads, sunk);
        Assert.Equal(threads * each, log.Lines.Count);
        // Multiples of 3 below 2,000 number (2000 + 2) / 3 = 667 a thread, 5,336 in all.
        Assert.Equal(threads * ((each + 2) / 3), log.WarningCount);
        Assert.All(log.Lines, l => Assert.Matches(@"^(debug|warning|info): t\d+ (line \d+|once)$", l));
        for (int t = 0; t < threads; t++) Assert.True(log.Contains($"t{t} line {each - 1}"));
    }
}
