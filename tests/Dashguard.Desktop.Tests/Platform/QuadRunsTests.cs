using Dashguard.Desktop.Platform;

namespace Dashguard.Desktop.Tests.Platform;

public class QuadRunsTests
{
    /// <summary>A quad of a frame: its texture, an axis-aligned rectangle in target pixels, and whether it is drawn without blending.</summary>
    public readonly record struct Q(uint Tex, float X0, float Y0, float X1, float Y1, bool Opaque = false);

    static Q Text(uint page, int column, int row) => new(page, column * 100, row * 40, column * 100 + 90, row * 40 + 30);

    public static TheoryData<string, Q[], int> Frames => new()
    {
        // Two texts side by side, each its outline page then its glyph page: one call per page.
        { "texts apart", new[] { Text(6, 0, 0), Text(4, 0, 0), Text(6, 1, 0), Text(4, 1, 0), Text(6, 0, 1), Text(4, 0, 1) }, 2 },
        // A label far above a column of texts: the glyph call holds both, but not the room between them.
        { "a label above a column", new[] { Text(6, 7, 0), Text(4, 7, 0), Text(6, 0, 20), Text(4, 0, 20), Text(6, 0, 19), Text(4, 0, 19), Text(6, 0, 18), Text(4, 0, 18) }, 2 },
        // The second text's outline lies over the first text's ink: it must come after it.
        { "texts over each other", new[] { Text(6, 0, 0), Text(4, 0, 0), Text(6, 0, 0) with { X0 = 50 }, Text(4, 0, 0) with { X0 = 50 } }, 4 },
        // C misses A but lies on B, which came between: C cannot go back to A's call.
        { "in the way", new[] { new Q(1, 0, 0, 10, 10), new Q(2, 20, 0, 30, 10), new Q(1, 25, 5, 40, 10) }, 3 },
        // Quads one pixel apart may still share a pixel once snapped: they keep their order.
        { "touching", new[] { new Q(1, 0, 0, 10, 10), new Q(2, 10.5f, 0, 20, 10), new Q(1, 11, 0, 20, 10) }, 3 },
        // The same texture drawn with and without blending is two calls.
        { "opaque apart from blended", new[] { new Q(1, 0, 0, 1600, 900, Opaque: true), new Q(1, 10, 10, 20, 20) }, 2 },
        // A quad with no place (a NaN corner) lets nothing past it.
        { "not a number", new[] { new Q(1, 0, 0, 10, 10), new Q(2, float.NaN, 0, 30, 10), new Q(1, 50, 50, 60, 60) }, 3 },
        // Further back than the look-back, a run is not searched for.
        { "too far back", Enumerable.Range(0, QuadRuns.LookBack + 2).Select(i => new Q((uint)(i == 0 ? 1 : 100 + i), i * 20, 0, i * 20 + 10, 10))
            .Append(new Q(1, 0, 100, 10, 110)).ToArray(), QuadRuns.LookBack + 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Quads_join_an_earlier_call_of_their_texture_only_past_quads_they_do_not_touch(string name, Q[] quads, int calls)
    {
        var runs = new QuadRuns();
        foreach (var q in quads) runs.Add(q.Tex, q.Opaque, q.X0, q.Y1, q.X0, q.Y0, q.X1, q.Y0, q.X1, q.Y1);
        Assert.True(runs.Count == calls, $"{name}: {runs.Count} draw calls, not {calls}");

        // Drawing order: run by run, each run's quads in the order they came.
        var place = new int[quads.Length];
        int drawn = 0;
        for (int r = 0; r < runs.Count; r++)
            for (int i = 0; i < quads.Length; i++)
                if (runs.RunOf(i) == r) place[i] = drawn++;
        for (int i = 0; i < quads.Length; i++)
        {
            Assert.Equal(quads[i].Tex, runs.TextureOf(runs.RunOf(i)));
            Assert.Equal(quads[i].Opaque, runs.IsOpaque(runs.RunOf(i)));
            for (int j = i + 1; j < quads.Length; j++)
            {
                var (a, b) = (quads[i], quads[j]);
                bool apart = a.X1 < b.X0 || b.X1 < a.X0 || a.Y1 < b.Y0 || b.Y1 < a.Y0;
                if (!apart || float.IsNaN(a.X0) || float.IsNaN(b.X0))
                    Assert.True(place[i] < place[j], $"{name}: quad {j} is drawn before quad {i}, which it covers");
            }
        }
    }
}
