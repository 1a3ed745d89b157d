using System.Text.Json;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The build's game-services settings: the provider id of each leaderboard and achievement slot
/// and the two external links. They ship beside the game in <c>services.json</c>, so a build for
/// another provider account changes a file, not the code. The built-in values match the shipped
/// file and are only used, with a warning, when the file is missing or unusable.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services.json";

    /// <summary>The leaderboard slots, in the order the game reports them.</summary>
    public static readonly IReadOnlyList<string> BoardSlots = new[] { "S1", "S2", "S3", "S4", "C1", "C2", "C4" };
    public static readonly IReadOnlyList<string> AchievementSlots = new[] { "A1", "A2", "A3", "A4", "A5", "A6", "A7", "A8", "A9" };

    /// <summary>The stage-3 race: a time in seconds, where lower is better.</summary>
    public const string FastestTimeSlot = "S3";

    static readonly Dictionary<string, string> DefaultBoards = new(StringComparer.Ordinal)
    {
        ["S1"] = "dashguard.leaderboard.stage1_score",
        ["S2"] = "dashguard.leaderboard.stage2_score",
        ["S3"] = "dashguard.leaderboard.stage3_time",
        ["S4"] = "dashguard.leaderboard.stage4_score",
        ["C1"] = "dashguard.leaderboard.stage1_combo",
        ["C2"] = "dashguard.leaderboard.stage2_combo",
        ["C4"] = "dashguard.leaderboard.stage4_combo",
    };

    static readonly Dictionary<string, string> DefaultAchievements = new(StringComparer.Ordinal)
    {
        ["A1"] = "dashguard.achievement.combo_6",
        ["A2"] = "dashguard.achievement.combo_12",
        ["A3"] = "dashguard.achievement.combo_24",
        ["A4"] = "dashguard.achievement.stage1_kills_50",
        ["A5"] = "dashguard.achievement.stage1_kills_100",
        ["A6"] = "dashguard.achievement.stage1_kills_200",
        ["A7"] = "dashguard.achievement.stage2_kills_50",
        ["A8"] = "dashguard.achievement.stage2_kills_100",
        ["A9"] = "dashguard.achievement.stage2_kills_200",
    };

    // No page is set for either link until a build has one: a link without an address is shown
    // disabled rather than opening a page that is not there.
    const string? DefaultCafe = null;
    const string? DefaultOtherGame = null;

    readonly Dictionary<string, string> boards;
    readonly Dictionary<string, string> achievements;

    ServicesSettings(Dictionary<string, string> boards, Dictionary<string, string> achievements, string? cafe, string? otherGame, string origin)
    {
        this.boards = boards;
        this.achievements = achievements;
        CafeUrl = cafe;
        OtherGameUrl = otherGame;
        Origin = origin;
    }

    /// <summary>The game's community page; null when the build has none.</summary>
    public string? CafeUrl { get; }
    /// <summary>The maker's page of other games; null when the build has none.</summary>
    public string? OtherGameUrl { get; }
    /// <summary>The file the settings came from, or "built-in".</summary>
    public string Origin { get; }

    public static ServicesSettings BuiltIn => new(new(DefaultBoards), new(DefaultAchievements), DefaultCafe, DefaultOtherGame, "built-in");

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The provider id of a leaderboard slot ("S1" ... "C4").</summary>
    public string BoardId(string slot) => boards.TryGetValue(slot, out var id) ? id : slot;

    /// <summary>The provider id of an achievement slot ("A1" ... "A9").</summary>
    public string AchievementId(string slot) => achievements.TryGetValue(slot, out var id) ? id : slot;

    /// <summary>The slot a provider id belongs to, or null for an id this build does not know.</summary>
    public string? BoardSlotOf(string id) => SlotOf(boards, id);

    public string? AchievementSlotOf(string id) => SlotOf(achievements, id);

    static string? SlotOf(Dictionary<string, string> map, string id)
    {
        foreach (var (slot, value) in map) if (value == id) return slot;
        return null;
    }

    /// <summary>Reads the settings shipped beside the game (or <paramref name="path"/>).</summary>
    public static ServicesSettings Load(Log log, string? path = null)
    {
        path ??= DefaultPath;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                log.Warn($"{FileName} was not found at {path}; using the built-in game-services identifiers and links");
                return BuiltIn;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            log.Warn($"{FileName} at {path} could not be read ({e.Message}); using the built-in game-services identifiers and links");
            return BuiltIn;
        }
        return Parse(text, log, path);
    }

    /// <summary>
    /// Parses the settings file. A slot or link missing from it keeps its built-in value, with a
    /// warning naming it; a file that is not a JSON object is ignored as a whole.
    /// </summary>
    public static ServicesSettings Parse(string json, Log log, string origin)
    {
        var boards = new Dictionary<string, string>(DefaultBoards, StringComparer.Ordinal);
        var achievements = new Dictionary<string, string>(DefaultAchievements, StringComparer.Ordinal);
        string? cafe = DefaultCafe, otherGame = DefaultOtherGame;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            ReadSection(root, "leaderboards", BoardSlots, boards, log, origin);
            ReadSection(root, "achievements", AchievementSlots, achievements, log, origin);
            if (root.TryGetProperty("links", out var links) && links.ValueKind == JsonValueKind.Object)
            {
                cafe = ReadLink(links, "cafe", log, origin);
                otherGame = ReadLink(links, "OtherGame", log, origin);
            }
            else log.Warn($"{origin} has no \"links\" object; using the built-in links");
        }
        catch (JsonException e)
        {
            log.Warn($"{origin} is not a valid settings file ({e.Message}); using the built-in game-services identifiers and links");
            return BuiltIn;
        }
        WarnOnSharedIds(boards, "leaderboard", log, origin);
        WarnOnSharedIds(achievements, "achievement", log, origin);
        return new ServicesSettings(boards, achievements, cafe, otherGame, origin);
    }

    static void ReadSection(JsonElement root, string name, IReadOnlyList<string> slots, Dictionary<string, string> into, Log log, string origin)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
        {
            log.Warn($"{origin} has no \"{name}\" object; using the built-in ids");
            return;
        }
        foreach (var slot in slots)
        {
            var id = ReadString(section, slot, log, origin);
            if (id != null) into[slot] = id;
        }
        foreach (var p in section.EnumerateObject())
            if (!Contains(slots, p.Name)) log.Warn($"{origin}: \"{name}\" has an unknown slot \"{p.Name}\"; it is ignored");
    }

    static string? ReadString(JsonElement obj, string key, Log log, string origin)
    {
        if (obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && s.Trim().Length == s.Length)
            return s;
        log.Warn($"{origin}: \"{key}\" is missing or not a plain text value; using its built-in value");
        return null;
    }

    /// <summary>A link's address; an empty one is a link the build leaves unset, on purpose and without a word.</summary>
    static string? ReadLink(JsonElement links, string key, Log log, string origin) =>
        links.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is "" ? null : ReadString(links, key, log, origin);

    static bool Contains(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return true;
        return false;
    }

    static void WarnOnSharedIds(Dictionary<string, string> map, string what, Log log, string origin)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (slot, id) in map)
        {
            if (seen.TryGetValue(id, out var other)) log.Warn($"{origin}: {what} slots {other} and {slot} share the id \"{id}\"; reports to them are indistinguishable");
            else seen[id] = slot;
        }
    }
}
