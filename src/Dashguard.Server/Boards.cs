using System.Data.Common;
using System.Globalization;
using System.Text;
using Dapper;

namespace Dashguard.Server;

/// <summary>A board: one of the game's seven, or a stage's board of one day's challenge.</summary>
public sealed record BoardInfo(string Id, string Title, int Stage, bool LowerIsBetter, string? Day)
{
    /// <summary>The game's own boards, by slot, in the order the game lists them.</summary>
    public static readonly IReadOnlyList<BoardInfo> Game =
    [
        new("S1", "Stage 1 score", 1, false, null),
        new("S2", "Stage 2 score", 2, false, null),
        new("S3", "Stage 3 fastest time (s)", 3, true, null),
        new("S4", "Stage 4 score", 4, false, null),
        new("C1", "Stage 1 longest combo", 1, false, null),
        new("C2", "Stage 2 longest combo", 2, false, null),
        new("C4", "Stage 4 longest combo", 4, false, null),
    ];

    public const int StageCount = 4;

    /// <summary>The race's board keeps the fastest time; every other the highest value.</summary>
    public static bool RaceStage(int stage) => stage == 3;

    public static string DailyId(DateOnly day, int stage) => $"daily-{day:yyyy-MM-dd}-{stage}";

    public static BoardInfo Daily(DateOnly day, int stage) =>
        new(DailyId(day, stage), RaceStage(stage) ? $"Daily {day:yyyy-MM-dd}, stage {stage} fastest time (s)" : $"Daily {day:yyyy-MM-dd}, stage {stage} score",
            stage, RaceStage(stage), day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    public static BoardInfo? Find(string id)
    {
        foreach (var b in Game) if (b.Id == id) return b;
        // daily-YYYY-MM-DD-N
        if (id.Length == "daily-0000-00-00-0".Length && id.StartsWith("daily-", StringComparison.Ordinal)
            && DateOnly.TryParseExact(id.AsSpan(6, 10), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            && id[16] == '-' && id[17] is >= '1' and <= '4')
            return Daily(day, id[17] - '0');
        return null;
    }

    /// <summary>What the rank index sorts by: smaller is better.</summary>
    public long SortKey(long value) => LowerIsBetter ? value : -value;
}

/// <summary>One place on a board.</summary>
public sealed record BoardEntry(long Rank, string Name, long Value, DateTimeOffset Date, int? Character, string Run);

public sealed record BoardPage(string Board, string Title, long Total, IReadOnlyList<BoardEntry> Entries, string? Next);

public sealed record PlayerStanding(string Board, long Rank, long Total, double Percentile, BoardEntry Entry);

/// <summary>
/// The boards' queries. Entries are ordered by their sort key, then the earlier run, then the
/// player's id (so two runs of the same moment still have one order); a cursor is the last
/// entry's place in that order, so paging never skips or repeats an entry when others arrive.
/// Ranks and sizes come from the counts per band of sort keys that the store's triggers keep
/// (<c>bands</c>): the entries before a place are the bands before its own, summed, and its own
/// band walked up to it, so no query counts more than one band's entries.
/// </summary>
public sealed class BoardQueries(Store store)
{
    sealed class Row
    {
        public string PlayerId { get; set; } = "";
        public string Name { get; set; } = "";
        public long Value { get; set; }
        public long SortKey { get; set; }
        public long AchievedAt { get; set; }
        public string SubmissionId { get; set; } = "";
        public long? CharacterIndex { get; set; }
    }

    const string Columns = "e.player_id AS PlayerId, p.name AS Name, e.value AS Value, e.sort_key AS SortKey, e.achieved_at AS AchievedAt, e.submission_id AS SubmissionId, e.character_index AS CharacterIndex";
    const string From = "FROM entries e JOIN players p ON p.id = e.player_id";

    static BoardEntry Entry(Row r, long rank) =>
        new(rank, r.Name, r.Value, DateTimeOffset.FromUnixTimeMilliseconds(r.AchievedAt), r.CharacterIndex is { } k ? (int)k : null, RunLink(r.SubmissionId));

    public static string RunLink(string submission) => "/api/runs/" + submission;

    public const int MaxPage = 100;

    public async Task<BoardPage> TopAsync(BoardInfo board, int limit, string? cursor)
    {
        limit = Math.Clamp(limit, 1, MaxPage);
        await using var c = await store.OpenAsync();
        long total = await CountAsync(c, board.Id);
        List<Row> rows;
        long first = 1;
        if (cursor == null)
        {
            rows = (await c.QueryAsync<Row>($"SELECT {Columns} {From} WHERE e.board = @board ORDER BY e.sort_key, e.achieved_at, e.player_id LIMIT @take",
                new { board = board.Id, take = limit + 1 })).AsList();
        }
        else
        {
            if (!TryReadCursor(cursor, out var k, out var t, out var p)) throw new BadRequestException("the cursor does not read; take it from a page's next");
            first = 1 + await BeforeAsync(c, board.Id, k, t, p, "<=");
            rows = (await c.QueryAsync<Row>(
                $"SELECT {Columns} {From} WHERE e.board = @board AND (e.sort_key, e.achieved_at, e.player_id) > (@k, @t, @p) ORDER BY e.sort_key, e.achieved_at, e.player_id LIMIT @take",
                new { board = board.Id, k, t, p, take = limit + 1 })).AsList();
        }
        string? next = null;
        if (rows.Count > limit)
        {
            rows.RemoveAt(limit);
            var last = rows[^1];
            next = Cursor(last.SortKey, last.AchievedAt, last.PlayerId);
        }
        return new BoardPage(board.Id, board.Title, total, rows.Select((r, i) => Entry(r, first + i)).ToList(), next);
    }

    /// <summary>A player's place: rank, board size and percentile (the share of the board at or below it, in percent); null when the player has no entry.</summary>
    public async Task<PlayerStanding?> StandingAsync(BoardInfo board, string playerId)
    {
        await using var c = await store.OpenAsync();
        var (row, rank) = await PlaceAsync(c, board.Id, playerId);
        if (row == null) return null;
        long total = await CountAsync(c, board.Id);
        return new PlayerStanding(board.Id, rank, total, Percentile(rank, total), Entry(row, rank));
    }

    public static double Percentile(long rank, long total) => Math.Round(100.0 * (total - rank + 1) / total, 2);

    /// <summary>The player's entry with up to <paramref name="k"/> entries either side; empty when the player has none.</summary>
    public async Task<IReadOnlyList<BoardEntry>> AroundAsync(BoardInfo board, string playerId, int k)
    {
        k = Math.Clamp(k, 0, MaxPage / 2);
        await using var c = await store.OpenAsync();
        var (row, rank) = await PlaceAsync(c, board.Id, playerId);
        if (row == null) return [];
        var args = new { board = board.Id, k = row.SortKey, t = row.AchievedAt, p = row.PlayerId, take = k };
        var before = (await c.QueryAsync<Row>(
            $"SELECT {Columns} {From} WHERE e.board = @board AND (e.sort_key, e.achieved_at, e.player_id) < (@k, @t, @p) ORDER BY e.sort_key DESC, e.achieved_at DESC, e.player_id DESC LIMIT @take", args)).AsList();
        var after = (await c.QueryAsync<Row>(
            $"SELECT {Columns} {From} WHERE e.board = @board AND (e.sort_key, e.achieved_at, e.player_id) > (@k, @t, @p) ORDER BY e.sort_key, e.achieved_at, e.player_id LIMIT @take", args)).AsList();
        var list = new List<BoardEntry>(before.Count + 1 + after.Count);
        for (int i = before.Count - 1; i >= 0; i--) list.Add(Entry(before[i], rank - 1 - i));
        list.Add(Entry(row, rank));
        for (int i = 0; i < after.Count; i++) list.Add(Entry(after[i], rank + 1 + i));
        return list;
    }

    static async Task<(Row? Row, long Rank)> PlaceAsync(DbConnection c, string board, string playerId)
    {
        var row = await c.QuerySingleOrDefaultAsync<Row>($"SELECT {Columns} {From} WHERE e.board = @board AND e.player_id = @playerId", new { board, playerId });
        if (row == null) return (null, 0);
        return (row, 1 + await BeforeAsync(c, board, row.SortKey, row.AchievedAt, row.PlayerId, "<"));
    }

    /// <summary>
    /// The entries before the place (k, t, p) (<paramref name="compare"/> "&lt;"), or at and before it
    /// ("&lt;="): the bands before its band, summed, and its band walked up to it. The walk is bounded
    /// on the sort key at both ends, so PostgreSQL's planner sees it is short (from the row
    /// comparison alone it guesses a share of the whole board and plans a parallel scan).
    /// </summary>
    static Task<long> BeforeAsync(DbConnection c, string board, long k, long t, string p, string compare)
    {
        long band = k / Migrations.BandWidth;
        return c.ExecuteScalarAsync<long>(
            $"""
            SELECT (SELECT COALESCE(SUM(n), 0) FROM bands WHERE board = @board AND band < @band)
                 + (SELECT COUNT(*) FROM entries WHERE board = @board AND sort_key >= @low AND sort_key <= @k
                        AND (sort_key, achieved_at, player_id) {compare} (@k, @t, @p))
            """, new { board, band, low = BandLow(band), k, t, p });
    }

    /// <summary>The lowest sort key of a band (band 0 reaches down to -63, a negative band down to 63 below its multiple).</summary>
    public static long BandLow(long band)
    {
        const int w = Migrations.BandWidth;
        if (band > 0) return band * w;
        long top = band * w;
        return top < long.MinValue + (w - 1) ? long.MinValue : top - (w - 1);
    }

    static Task<long> CountAsync(DbConnection c, string board) =>
        c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(n), 0) FROM bands WHERE board = @board", new { board });

    static string Cursor(long k, long t, string p) =>
        Tokens.Base64Url(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{k}|{t}|{p}")));

    static bool TryReadCursor(string cursor, out long k, out long t, out string p)
    {
        k = t = 0;
        p = "";
        try
        {
            var parts = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(cursor)).Split('|');
            if (parts.Length != 3 || parts[2].Length == 0) return false;
            p = parts[2];
            return long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out k)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out t);
        }
        catch (FormatException) { return false; }
    }
}

/// <summary>A request the server refuses with 400 and this reason.</summary>
public sealed class BadRequestException(string message) : Exception(message);
