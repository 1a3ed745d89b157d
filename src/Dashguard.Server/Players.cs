using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Dashguard.Server;

/// <summary>A display name as it is kept: normalised, and the key that makes it unique without regard to case.</summary>
public readonly record struct PlayerName(string Text, string Key);

public static class Names
{
    public const int MinLength = 2, MaxLength = 24;

    /// <summary>
    /// Checks a display name: normalised to NFC, 2 to 24 characters (as a reader counts them), no
    /// control, format or invisible characters, and no space but single spaces between words.
    /// Returns the name, or why it is refused.
    /// </summary>
    public static bool TryCheck(string? raw, out PlayerName name, out string? refusal)
    {
        name = default;
        refusal = null;
        if (string.IsNullOrEmpty(raw)) { refusal = "a name is needed"; return false; }
        string text;
        try { text = raw.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { refusal = "the name is not valid text (a broken surrogate pair)"; return false; }
        for (int i = 0; i < text.Length; i++)
        {
            var kind = CharUnicodeInfo.GetUnicodeCategory(text, i);
            switch (kind)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    refusal = $"the name holds an invisible or control character (U+{char.ConvertToUtf32(text, i):X4})";
                    return false;
                case UnicodeCategory.Surrogate:
                    refusal = "the name is not valid text (a broken surrogate pair)";
                    return false;
            }
            if (char.IsSurrogatePair(text, i)) { i++; continue; }
            char ch = text[i];
            if (char.IsWhiteSpace(ch) && ch != ' ')
            {
                refusal = $"the name holds a space other than a plain one (U+{(int)ch:X4})";
                return false;
            }
        }
        if (text[0] == ' ' || text[^1] == ' ') { refusal = "a name may not start or end with a space"; return false; }
        if (text.Contains("  ", StringComparison.Ordinal)) { refusal = "a name may hold single spaces only"; return false; }
        int length = new StringInfo(text).LengthInTextElements;
        if (length < MinLength) { refusal = $"a name needs at least {MinLength} characters"; return false; }
        if (length > MaxLength) { refusal = $"a name is at most {MaxLength} characters"; return false; }
        name = new PlayerName(text, Fold(text));
        return true;
    }

    /// <summary>The key two names share when they differ only in case.</summary>
    public static string Fold(string text) => text.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormC);
}

/// <summary>Sign-in tokens: 256 random bits, base64url; only their SHA-256 is kept.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>What a log may say of a token: the first characters of its hash.</summary>
    public static string LogName(string token) => Hash(token)[..12];

    public static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}

public sealed record Player(string Id, string Name, string? BannedReason);

/// <summary>Players and their tokens in the store.</summary>
public sealed class PlayerBook(Store store, TimeProvider clock)
{
    public enum SignInOutcome { Created, SignedIn, Taken, Refused, Banned }

    public sealed record SignInResult(SignInOutcome Outcome, Player? Player, string? Token, string? Reason);

    /// <summary>
    /// Signs in with a name: a new name makes its player; a taken name signs in only with a token
    /// of the player who has it (a fresh token is handed out, the old one stays valid).
    /// </summary>
    public async Task<SignInResult> SignInAsync(string? rawName, string? presentedToken)
    {
        if (!Names.TryCheck(rawName, out var name, out var refusal)) return new(SignInOutcome.Refused, null, null, refusal);
        await using var c = await store.OpenAsync();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var existing = await c.QuerySingleOrDefaultAsync<Player>(
            "SELECT id AS Id, name AS Name, banned_reason AS BannedReason FROM players WHERE name_key = @Key", new { name.Key });
        if (existing != null)
        {
            var holder = presentedToken == null ? null : await ByTokenAsync(c, presentedToken);
            if (holder?.Id != existing.Id) return new(SignInOutcome.Taken, null, null, "name taken");
            if (existing.BannedReason != null) return new(SignInOutcome.Banned, existing, null, "banned: " + existing.BannedReason);
            var again = Tokens.New();
            await c.ExecuteAsync("INSERT INTO tokens (hash, player_id, created_at) VALUES (@hash, @id, @now)", new { hash = Tokens.Hash(again), id = existing.Id, now });
            return new(SignInOutcome.SignedIn, existing, again, null);
        }
        var player = new Player(Tokens.Base64Url(RandomNumberGenerator.GetBytes(12)), name.Text, null);
        var token = Tokens.New();
        await using var tx = await Store.WriteAsync(c);
        int made = await c.ExecuteAsync(
            "INSERT INTO players (id, name, name_key, created_at) VALUES (@Id, @Name, @Key, @now) ON CONFLICT (name_key) DO NOTHING",
            new { player.Id, player.Name, name.Key, now }, tx);
        // Two sign-ins with one new name at once: the first makes it, the other finds it taken.
        if (made == 0) return new(SignInOutcome.Taken, null, null, "name taken");
        await c.ExecuteAsync("INSERT INTO tokens (hash, player_id, created_at) VALUES (@hash, @Id, @now)", new { hash = Tokens.Hash(token), player.Id, now }, tx);
        await tx.CommitAsync();
        return new(SignInOutcome.Created, player, token, null);
    }

    /// <summary>The player a live token belongs to; null for an unknown or revoked token.</summary>
    public async Task<Player?> ByTokenAsync(string token)
    {
        await using var c = await store.OpenAsync();
        return await ByTokenAsync(c, token);
    }

    static Task<Player?> ByTokenAsync(DbConnection c, string token) =>
        c.QuerySingleOrDefaultAsync<Player?>(
            """
            SELECT p.id AS Id, p.name AS Name, p.banned_reason AS BannedReason
            FROM tokens t JOIN players p ON p.id = t.player_id
            WHERE t.hash = @hash AND t.revoked_at IS NULL
            """, new { hash = Tokens.Hash(token) });

    /// <summary>Revokes a token; false when it was not live.</summary>
    public async Task<bool> SignOutAsync(string token)
    {
        await using var c = await store.OpenAsync();
        return await c.ExecuteAsync("UPDATE tokens SET revoked_at = @now WHERE hash = @hash AND revoked_at IS NULL",
            new { hash = Tokens.Hash(token), now = clock.GetUtcNow().ToUnixTimeMilliseconds() }) == 1;
    }

    public async Task<Player?> ByNameAsync(string name)
    {
        await using var c = await store.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<Player?>(
            "SELECT id AS Id, name AS Name, banned_reason AS BannedReason FROM players WHERE name_key = @key",
            new { key = Names.Fold(name.Normalize(NormalizationForm.FormC)) });
    }
}
