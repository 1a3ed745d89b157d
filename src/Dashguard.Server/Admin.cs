/*
 * Parses one operator command, opens the store the settings name, runs the migrations on it, then
 * carries out a ban, a removal or a re-verification. The result is a process exit code: 0 for
 * done, 1 when a named player, board or entry is not found, 2 for bad usage or setup. Ban and
 * remove look the player up first and then do their writes in one transaction, while reverify
 * takes one transaction per run. All three take entries off the boards through ArchiveAsync, which
 * copies the rows before it deletes them.
 */
using System.Data.Common;
using Dapper;

namespace Dashguard.Server;

/// <summary>
/// The operator's commands, run by the server's own executable on the store its settings name:
/// <c>admin ban NAME --reason R</c>, <c>admin remove BOARD NAME --reason R</c>, <c>admin reverify</c>.
/// Nothing is deleted: a removed entry moves to the archive with its reason.
/// </summary>
public static class Admin
{
    const string Usage = "usage: Dashguard.Server admin ban NAME --reason R | admin remove BOARD NAME --reason R | admin reverify";

    /// <summary>
    /// Splits the arguments into plain words and the reason, so --reason may stand anywhere and a
    /// repeated one replaces the earlier. For example, ban Ann --reason cheating gives the words
    /// ban and Ann and the reason cheating. Only a ServerSetupException becomes exit code 2 here;
    /// other exceptions reach the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var words = new List<string>();
        string? reason = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--reason")
            {
                // Tested before any setting is read, so a missing or blank reason ends the command
                // without opening the store.
                if (i + 1 >= args.Length || args[i + 1].Trim().Length == 0) { error.WriteLine("--reason needs a reason"); return 2; }
                // The increment consumes the value, which would otherwise be taken for a word and
                // break the counts below. A reason with spaces has to arrive as one argument.
                reason = args[++i].Trim();
            }
            else words.Add(args[i]);
        }
        try
        {
            var config = new ConfigurationManager();
            ServerApp.AddSettings(config, overrides, withAppSettings: true);
            var settings = ServerApp.ReadSettings(config);
            using var store = new Store(settings);
            await Migrations.RunAsync(store);
            // The word count and the reason are part of each case, so a missing or extra word
            // falls through to the usage text. No words at all select the empty string and end
            // there too. The migrations have already run by then.
            switch (words.Count > 0 ? words[0] : "")
            {
                case "ban" when words.Count == 2 && reason != null:
                    return await BanAsync(store, words[1], reason, output, error);
                case "remove" when words.Count == 3 && reason != null:
                    return await RemoveAsync(store, words[1], words[2], reason, output, error);
                case "reverify" when words.Count == 1:
                    var state = new ServerState(settings);
                    // A configured secret wins; with an empty setting the store's shared
                    // daily_secret is used. It has to be in place before ReverifyAsync, which
                    // hands this state to the judge. The block closes its connection before
                    // ReverifyAsync opens another.
                    await using (var c = await store.OpenAsync())
                        state.DailySecret = settings.DailySecret.Length > 0 ? settings.DailySecret : await Migrations.SharedSettingAsync(c, "daily_secret", Tokens.New);
                    return await ReverifyAsync(store, state, output);
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ServerSetupException ex)
        {
            error.WriteLine("dashguard-server: " + ex.Message);
            return 2;
        }
    }

    /// <summary>
    /// The name is normalized to form C and folded before it is compared with name_key, so an
    /// accented letter typed as one character or as two finds the same player. No match gives null;
    /// more than one row would throw.
    /// </summary>
    static async Task<Player?> FindAsync(DbConnection c, string name) =>
        await c.QuerySingleOrDefaultAsync<Player>("SELECT id AS Id, name AS Name, banned_reason AS BannedReason FROM players WHERE name_key = @key",
            new { key = Names.Fold(name.Normalize(System.Text.NormalizationForm.FormC)) });

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Moves the entries <paramref name="where"/> picks to the archive with the reason; returns how many.</summary>
    static async Task<int> ArchiveAsync(DbConnection c, DbTransaction tx, string where, object args, string reason)
    {
        // The condition is pasted into both statements as text, so callers pass fixed fragments
        // and put their values in args.
        var p = new DynamicParameters(args);
        p.Add("archivedAt", Now());
        p.Add("reason", reason);
        // The copy must come before the delete, with the same condition and in the caller's
        // transaction; otherwise a failure between the two could lose or duplicate entries.
        await c.ExecuteAsync(
            $"""
            INSERT INTO entries_archive (board, player_id, value, sort_key, achieved_at, submission_id, character_index, archived_at, reason)
            SELECT board, player_id, value, sort_key, achieved_at, submission_id, character_index, @archivedAt, @reason FROM entries WHERE {where}
            """, p, tx);
        return await c.ExecuteAsync($"DELETE FROM entries WHERE {where}", p, tx);
    }

    static async Task<int> BanAsync(Store store, string name, string reason, TextWriter output, TextWriter error)
    {
        await using var c = await store.OpenAsync();
        if (await FindAsync(c, name) is not { } player) { error.WriteLine($"no player is called '{name}'"); return 1; }
        // The player, the tokens, the entries and the waiting runs change together or not at all:
        // leaving before the commit rolls everything back.
        await using var tx = await Store.WriteAsync(c);
        await c.ExecuteAsync("UPDATE players SET banned_reason = @reason WHERE id = @Id", new { reason, player.Id }, tx);
        // Tokens revoked earlier keep their own time and are not counted.
        int tokens = await c.ExecuteAsync("UPDATE tokens SET revoked_at = @now WHERE player_id = @Id AND revoked_at IS NULL", new { now = Now(), player.Id }, tx);
        int entries = await ArchiveAsync(c, tx, "player_id = @Id", new { player.Id }, "banned: " + reason);
        // Runs being worked on are refused as well as queued ones, and clearing lease_owner ends
        // the hold on them. Finished submissions keep their state.
        int queued = await c.ExecuteAsync("UPDATE submissions SET state = @rejected, reason = @why, finished_at = @now, lease_owner = NULL WHERE player_id = @Id AND state IN (@queued, @working)",
            new { rejected = SubmissionStates.Rejected, why = "the player is banned: " + reason, now = Now(), player.Id, queued = SubmissionStates.Queued, working = SubmissionStates.Working }, tx);
        await tx.CommitAsync();
        output.WriteLine($"banned {player.Name}: {tokens} tokens revoked, {entries} entries archived, {queued} waiting runs refused");
        return 0;
    }

    static async Task<int> RemoveAsync(Store store, string board, string name, string reason, TextWriter output, TextWriter error)
    {
        if (BoardInfo.Find(board) is not { } info) { error.WriteLine($"no board is called '{board}'"); return 1; }
        await using var c = await store.OpenAsync();
        if (await FindAsync(c, name) is not { } player) { error.WriteLine($"no player is called '{name}'"); return 1; }
        await using var tx = await Store.WriteAsync(c);
        int moved = await ArchiveAsync(c, tx, "board = @board AND player_id = @Id", new { board = info.Id, player.Id }, reason);
        await tx.CommitAsync();
        // Nothing moved means the player had no entry on that board; the commit above was then an
        // empty one.
        if (moved == 0) { error.WriteLine($"{player.Name} has no entry on {info.Id}"); return 1; }
        output.WriteLine($"removed {player.Name} from {info.Id} (archived: {reason})");
        return 0;
    }

    /// <summary>
    /// One entry joined to its run's submission. Dapper fills the properties by name, so they must
    /// match the aliases in the query of ReverifyAsync.
    /// </summary>
    sealed class Entry
    {
        public string SubmissionId { get; set; } = "";
        public string Board { get; set; } = "";
        public long Value { get; set; }
        public byte[] Recording { get; set; } = [];
        public string Claim { get; set; } = "";
        public string? DailyDay { get; set; }
    }

    /// <summary>
    /// Plays every run on a board again with this build's rules; an entry whose run no longer plays
    /// to what it claimed, or no longer reaches the entry's value, moves to the archive with why.
    /// </summary>
    static async Task<int> ReverifyAsync(Store store, ServerState state, TextWriter output)
    {
        await using var c = await store.OpenAsync();
        // One run can hold entries on several boards; taking each id once means it is played once
        // and judged for all of them.
        var ids = (await c.QueryAsync<string>("SELECT DISTINCT submission_id FROM entries ORDER BY submission_id")).AsList();
        int kept = 0, archived = 0;
        foreach (var id in ids)
        {
            var entries = (await c.QueryAsync<Entry>(
                """
                SELECT e.submission_id AS SubmissionId, e.board AS Board, e.value AS Value, s.recording AS Recording, s.claim AS Claim, s.daily_day AS DailyDay
                FROM entries e JOIN submissions s ON s.id = e.submission_id WHERE e.submission_id = @id
                """, new { id })).AsList();
            if (entries.Count == 0) continue;
            // Recording, claim and day come from the same submission on every row, so the first
            // row serves for all. The judging is done before the write transaction opens, which
            // keeps that transaction short.
            var judgement = Judge.Decide(entries[0].Recording, entries[0].Claim, entries[0].DailyDay, state, CancellationToken.None);
            await using var tx = await Store.WriteAsync(c);
            foreach (var e in entries)
            {
                // A refusal condemns every entry of the run; otherwise each board is compared by
                // itself. An entry of 5000 stays only if the judgement gives exactly 5000 for its
                // board; another value, or no value for that board, archives it.
                string? why = judgement.Refusal
                    ?? (judgement.Boards.TryGetValue(e.Board, out var v) && v == e.Value ? null : $"its run no longer reaches {e.Value} on {e.Board}");
                if (why == null) { kept++; continue; }
                why = $"reverified with rules version {Dashguard.Game.RulesVersion.Current}: {why}";
                archived += await ArchiveAsync(c, tx, "board = @Board AND submission_id = @SubmissionId", new { e.Board, e.SubmissionId }, why);
                output.WriteLine($"archived {e.Board} entry of run {e.SubmissionId}: {why}");
            }
            // Committing run by run keeps the work done so far if a later run stops the command.
            await tx.CommitAsync();
        }
        output.WriteLine($"reverified {ids.Count} runs: {kept} entries kept, {archived} archived");
        return 0;
    }
}
