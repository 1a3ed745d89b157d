using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// What the local game-services client remembers about the player, in
/// <c>&lt;dataDir&gt;/services-profile.json</c>: whether they are signed in, the best value of each
/// leaderboard slot and each achievement's progress with the UTC time it was first unlocked.
/// Saves go through <see cref="DurableFile"/>, so a kill mid-save leaves the last good profile and
/// a damaged one is set aside rather than lost. Without a data folder it lives in memory only.
/// </summary>
public sealed class ServicesProfile
{
    public const string FileName = "services-profile.json";
    public const int FormatVersion = 1;

    /// <summary>One achievement: its best progress and, once it reached 100, when that first happened.</summary>
    public readonly record struct Achievement(double Percent, DateTime? UnlockedUtc);

    readonly Dictionary<string, long> best = new(StringComparer.Ordinal);
    readonly Dictionary<string, Achievement> achievements = new(StringComparer.Ordinal);

    ServicesProfile(string? filePath) { FilePath = filePath; }

    public bool SignedIn { get; set; }
    /// <summary>The file behind the profile, or null when it lives in memory.</summary>
    public string? FilePath { get; }
    public ReadSource Source { get; private set; } = ReadSource.Missing;
    /// <summary>A message for the player when the stored profile was unusable; null otherwise.</summary>
    public string? Notice { get; private set; }

    /// <summary>A first start: signed out, no records.</summary>
    public static ServicesProfile InMemory() => new(null);

    public static ServicesProfile Load(string? dataDir, Log log)
    {
        if (dataDir == null) return InMemory();
        var profile = new ServicesProfile(Path.Combine(dataDir, FileName));
        var result = DurableFile.Read(profile.FilePath!, text => TryParse(text, InMemory()), log);
        profile.Source = result.Source;
        profile.Notice = result.Notice;
        if (result.Contents != null && !TryParse(result.Contents, profile))
        {
            profile.Clear();
            profile.Source = ReadSource.Defaults;
        }
        return profile;
    }

    public bool TryGetBest(string slot, out long value) => best.TryGetValue(slot, out value);

    public Achievement AchievementOf(string slot) => achievements.TryGetValue(slot, out var a) ? a : default;

    /// <summary>Keeps <paramref name="value"/> if it beats the slot's best; true when it did.</summary>
    public bool OfferScore(string slot, long value, bool lowerIsBetter)
    {
        if (best.TryGetValue(slot, out long old) && (lowerIsBetter ? value >= old : value <= old)) return false;
        best[slot] = value;
        return true;
    }

    /// <summary>Records progress; reaching 100 unlocks, and the first unlock time is kept for good. True when anything changed.</summary>
    public bool ReportProgress(string slot, double percent, DateTime utcNow)
    {
        if (!double.IsFinite(percent)) return false;
        percent = Math.Clamp(percent, 0, 100);
        var old = AchievementOf(slot);
        double kept = Math.Max(old.Percent, percent);
        DateTime? unlocked = old.UnlockedUtc ?? (kept >= 100 ? DateTime.SpecifyKind(utcNow.ToUniversalTime(), DateTimeKind.Utc) : null);
        if (kept == old.Percent && unlocked == old.UnlockedUtc && achievements.ContainsKey(slot)) return false;
        achievements[slot] = new Achievement(kept, unlocked);
        return true;
    }

    /// <summary>Returns <see cref="Notice"/> and clears it, so the player is told once.</summary>
    public string? TakeNotice()
    {
        string? n = Notice;
        Notice = null;
        return n;
    }

    bool failing;

    /// <summary>
    /// Writes the profile; false (logged, and told on screen once per run of failures) when the file
    /// could not be written. What another copy of the game saved meanwhile is merged in first, so a
    /// best value or an unlock is never lowered by a save. In memory it always succeeds.
    /// </summary>
    public bool Save(Log log)
    {
        if (FilePath == null) return true;
        bool saved = DurableFile.Update(FilePath, text => TryParse(text, InMemory()), current =>
        {
            if (current != null) MergeFrom(current);
            return Serialize();
        }, log);
        if (saved) failing = false;
        else
        {
            if (!failing) Notice ??= DurableFile.NoticeSaveFailed;
            failing = true;
        }
        return saved;
    }

    void MergeFrom(string current)
    {
        var disk = InMemory();
        if (!TryParse(current, disk)) return;
        foreach (var (slot, value) in disk.best) OfferScore(slot, value, lowerIsBetter: slot == ServicesSettings.FastestTimeSlot);
        foreach (var (slot, theirs) in disk.achievements)
        {
            var mine = AchievementOf(slot);
            DateTime? first = mine.UnlockedUtc is { } a && theirs.UnlockedUtc is { } b ? (a <= b ? a : b) : mine.UnlockedUtc ?? theirs.UnlockedUtc;
            achievements[slot] = new Achievement(Math.Max(mine.Percent, theirs.Percent), first);
        }
    }

    void Clear()
    {
        SignedIn = false;
        best.Clear();
        achievements.Clear();
    }

    internal string Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteBoolean("signedIn", SignedIn);
            w.WriteStartObject("leaderboards");
            foreach (var slot in Sorted(best.Keys)) w.WriteNumber(slot, best[slot]);
            w.WriteEndObject();
            w.WriteStartObject("achievements");
            foreach (var slot in Sorted(achievements.Keys))
            {
                var a = achievements[slot];
                w.WriteStartObject(slot);
                w.WriteNumber("percent", a.Percent);
                if (a.UnlockedUtc is { } at) w.WriteString("unlockedUtc", at.ToString("O", CultureInfo.InvariantCulture));
                else w.WriteNull("unlockedUtc");
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static List<string> Sorted(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Anything this class would not have written makes the whole file count as damaged.</summary>
    static bool TryParse(string json, ServicesProfile into)
    {
        into.Clear();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion) return false;
            if (!root.TryGetProperty("signedIn", out var signedIn) || (signedIn.ValueKind != JsonValueKind.True && signedIn.ValueKind != JsonValueKind.False)) return false;
            into.SignedIn = signedIn.GetBoolean();

            if (!root.TryGetProperty("leaderboards", out var boards) || boards.ValueKind != JsonValueKind.Object) return Fail(into);
            foreach (var p in boards.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long value)) return Fail(into);
                if (!into.best.TryAdd(p.Name, value)) return Fail(into);
            }

            if (!root.TryGetProperty("achievements", out var list) || list.ValueKind != JsonValueKind.Object) return Fail(into);
            foreach (var p in list.EnumerateObject())
            {
                var a = p.Value;
                if (a.ValueKind != JsonValueKind.Object) return Fail(into);
                if (!a.TryGetProperty("percent", out var pc) || pc.ValueKind != JsonValueKind.Number || !pc.TryGetDouble(out double percent)
                    || !(percent >= 0 && percent <= 100)) return Fail(into);
                if (!a.TryGetProperty("unlockedUtc", out var at)) return Fail(into);
                DateTime? unlocked = null;
                if (at.ValueKind == JsonValueKind.String)
                {
                    if (!DateTime.TryParseExact(at.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
                        || t.Kind != DateTimeKind.Utc) return Fail(into);
                    unlocked = t;
                }
                else if (at.ValueKind != JsonValueKind.Null) return Fail(into);
                if (!into.achievements.TryAdd(p.Name, new Achievement(percent, unlocked))) return Fail(into);
            }
            return true;
        }
        catch (JsonException)
        {
            return Fail(into);
        }
    }

    static bool Fail(ServicesProfile into)
    {
        into.Clear();
        return false;
    }
}
