using System.Runtime.CompilerServices;
using Dashguard.Core;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

public class TextCatalogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashguard-texts-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string CacheFile => Path.Combine(dir, "texts-" + TextCatalog.BuildKey() + ".txt");

    [Fact]
    public void The_cached_list_is_the_collected_one_and_a_later_start_reads_it_back()
    {
        var log = new Log();
        var first = TextCatalog.Cached(dir, log);
        Assert.Equal(TextCatalog.Collect(), first);
        Assert.True(File.Exists(CacheFile));

        // The second start takes the file: a list changed on disk comes back as it stands.
        File.WriteAllText(CacheFile, "2\0from the cache\0two\nlines\0");
        Assert.Equal(new[] { "from the cache", "two\nlines" }, TextCatalog.Cached(dir, log));
        Assert.Equal(0, log.WarningCount);
    }

    // Collected in a frame of its own, so nothing of the test holds the engine the list was built in.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference CollectWatchingTheEngine()
    {
        WeakReference? engine = null;
        TextCatalog.Collect(e => engine = new WeakReference(e));
        return engine!;
    }

    [Fact]
    public void Building_every_scene_for_the_list_leaves_none_of_them_alive()
    {
        // The game's singletons would otherwise keep the last scene built, with its music, for the whole run.
        var engine = CollectWatchingTheEngine();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(engine.IsAlive, "the engine that built the scenes is still reachable");
    }

    [Theory]
    [InlineData("")]
    [InlineData("0\0")]
    [InlineData("[\"an older format\"]")]
    [InlineData("3\0cut\0short\0")]
    [InlineData("2\0cut\0sho")]
    public void A_broken_or_empty_cache_is_collected_again(string content)
    {
        File.WriteAllText(CacheFile, content);
        var log = new Log();
        Assert.Equal(TextCatalog.Collect(), TextCatalog.Cached(dir, log));
        Assert.NotEqual(content, File.ReadAllText(CacheFile));
    }

    [Fact]
    public void An_older_build_s_list_is_not_used_and_goes()
    {
        var old = Path.Combine(dir, "texts-0000000000000000.txt");
        File.WriteAllText(old, "[\"stale\"]");
        var texts = TextCatalog.Cached(dir, new Log());
        Assert.DoesNotContain("stale", texts);
        Assert.False(File.Exists(old));
    }
}
