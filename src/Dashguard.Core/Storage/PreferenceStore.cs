using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dashguard.Core;

/// <summary>
/// Ints and floats by string key, shared by every scene and kept in <c>&lt;dataDir&gt;/prefs.json</c>.
/// Changes are collected during a frame and written once at its end by <see cref="EndOfFrame"/>.
/// A key holds one type at a time: setting an int over a float key replaces it, and reading a key as
/// the other type returns the caller's default (as if the key were absent).
/// Nothing here throws into the game; a failed save is logged and the values stay in memory.
/// Not thread-safe: used from the game loop only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    // Non-finite floats have no JSON number form; they are stored as these strings.
    const string NaNText = "NaN";
    const string PositiveInfinityText = "Infinity";
    const string NegativeInfinityText = "-Infinity";

    static readonly JsonWriterOptions FileWriterOptions = new()
    {
        Indented = true,
        // Keeps unicode keys readable in the file; quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Log log;
    readonly Dictionary<string, MergeRule> rules = new(StringComparer.Ordinal);
    // Keys deleted since the last save: the copy on disk still has them, and they must not come back.
    readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    bool erasedAll;
    bool dirty;
    bool lastWriteFailed;
    bool failing;

    /// <param name="dataDir">The folder holding <c>prefs.json</c>, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? dataDir, Log log)
    {
        this.log = log;
        if (dataDir is null)
        {
            Source = ReadSource.Missing;
            return;
        }

        FilePath = Path.Combine(dataDir, FileName);
        var scratchInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var scratchFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        ReadResult result = DurableFile.Read(FilePath, text => TryParse(text, scratchInts, scratchFloats), log);
        Source = result.Source;
        Notice = result.Notice;
        if (result.Contents != null && !TryParse(result.Contents, ints, floats))
        {
            // Unreachable unless parsing is not deterministic; start clean rather than half-loaded.
            ints.Clear();
            floats.Clear();
            Source = ReadSource.Defaults;
        }
    }

    /// <summary>
    /// A store in memory only, holding what <c>prefs.json</c> in <paramref name="dataDir"/> (or its
    /// backup) holds now. Nothing in the folder is changed, not even a damaged file set aside: the
    /// run on this copy is someone else's (a replay), and the folder stays its player's.
    /// </summary>
    public static PreferenceStore CopyOf(string dataDir, Log log)
    {
        var store = new PreferenceStore(null, log);
        var scratchInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var scratchFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        ReadResult result = DurableFile.Peek(Path.Combine(dataDir, FileName), text => TryParse(text, scratchInts, scratchFloats), log);
        store.Source = result.Source;
        if (result.Contents != null && !TryParse(result.Contents, store.ints, store.floats)) store.Source = ReadSource.Defaults;
        return store;
    }

    /// <summary>The file behind this store, or null when it lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Which file the values were loaded from.</summary>
    public ReadSource Source { get; private set; }

    /// <summary>A message for the player when the stored file was unusable and was set aside; null otherwise.</summary>
    public string? Notice { get; private set; }

    /// <summary>Returns <see cref="Notice"/> and clears it, so the player is told once.</summary>
    public string? TakeNotice()
    {
        string? n = Notice;
        Notice = null;
        return n;
    }

    /// <summary>
    /// How a key's value on disk and the value in memory are combined before a save, when another copy
    /// of the game may have saved the same file since this one loaded it.
    /// </summary>
    public enum MergeRule
    {
        /// <summary>A record: the higher value is kept.</summary>
        Highest,
        /// <summary>A best time: the lower value is kept.</summary>
        Lowest,
        /// <summary>A flag: once set (not 0) it stays set.</summary>
        StaysSet,
    }

    /// <summary>
    /// Makes a save re-read the file and keep the better of the two values of <paramref name="key"/>, so
    /// a save never lowers a record another copy of the game saved. Keys without a rule take this
    /// copy's value; keys only on disk are kept unless this copy deleted them.
    /// </summary>
    public void KeepOnMerge(string key, MergeRule rule)
    {
        if (key is not null) rules[key] = rule;
    }

    /// <summary>True while there are changes that have not reached the file yet.</summary>
    public bool IsDirty => dirty;

    public int Count => ints.Count + floats.Count;

    /// <summary>Returns the stored int, or <paramref name="defaultValue"/> if the key is absent or holds a float.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return defaultValue;
        return ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <summary>Returns the stored float, or <paramref name="defaultValue"/> if the key is absent or holds an int.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key is null) return defaultValue;
        return floats.TryGetValue(key, out float v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (!CheckKey(key)) return;
        bool wasFloat = floats.Remove(key);
        if (!wasFloat && ints.TryGetValue(key, out int old) && old == value) return;
        ints[key] = value;
        MarkDirty();
    }

    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key)) return;
        bool wasInt = ints.Remove(key);
        // Compared by bits so that 0 and -0 are different values and NaN is not re-saved every frame.
        if (!wasInt && floats.TryGetValue(key, out float old)
            && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        floats[key] = value;
        MarkDirty();
    }

    public bool HasKey(string key) => key is not null && (ints.ContainsKey(key) || floats.ContainsKey(key));

    public void DeleteKey(string key)
    {
        if (key is null) return;
        if (ints.Remove(key) | floats.Remove(key))
        {
            deleted.Add(key);
            MarkDirty();
        }
    }

    public void DeleteAll()
    {
        if (Count == 0) return;
        ints.Clear();
        floats.Clear();
        erasedAll = true;
        MarkDirty();
    }

    /// <summary>Every key, sorted ordinally. Allocates a new list; meant for reports, not per frame.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>(Count);
            keys.AddRange(ints.Keys);
            keys.AddRange(floats.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>Every key with its value (a boxed int or float), sorted by key. Meant for reports, not per frame.</summary>
    public IEnumerable<(string Key, object Value)> Entries()
    {
        foreach (string key in Keys)
        {
            if (ints.TryGetValue(key, out int i)) yield return (key, i);
            else yield return (key, floats[key]);
        }
    }

    /// <summary>The store as one line of JSON, in the layout of the file (a replay keeps the data its run started from).</summary>
    public string ToJsonLine()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = FileWriterOptions.Encoder }))
        {
            WriteDocument(w);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A store in memory only, holding what <paramref name="json"/> (the file's layout) holds; null when it is not that layout.</summary>
    public static PreferenceStore? FromJson(string json, Log log)
    {
        var store = new PreferenceStore(null, log);
        return TryParse(json, store.ints, store.floats) ? store : null;
    }

    /// <summary>Writes the store as one JSON object, in the same layout as the file (keys that cannot be encoded are left out).</summary>
    public void WriteTo(Utf8JsonWriter w) => WriteDocument(w);

    /// <summary>Called by the engine at the end of every frame: saves once if anything changed.</summary>
    public void EndOfFrame()
    {
        // After a failed save, wait for the next change instead of failing again every frame.
        if (dirty && !lastWriteFailed) Save();
    }

    /// <summary>Saves now if anything is unsaved (used on quit), even if the last attempt failed.</summary>
    public void Flush()
    {
        if (dirty) Save();
    }

    void MarkDirty()
    {
        dirty = true;
        lastWriteFailed = false;
    }

    bool CheckKey(string key)
    {
        if (key is not null) return true;
        log.Once("prefs-null-key", LogLevel.Warning, "a preference was set with a null key; ignored");
        return false;
    }

    void Save()
    {
        if (FilePath is null)
        {
            dirty = false;
            return;
        }
        var scratchInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var scratchFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        bool saved = DurableFile.Update(FilePath, text => TryParse(text, scratchInts, scratchFloats), current =>
        {
            if (current != null) MergeFrom(current);
            return Serialize();
        }, log);
        if (saved)
        {
            dirty = false;
            lastWriteFailed = false;
            failing = false;
            deleted.Clear();
            erasedAll = false;
            return;
        }
        lastWriteFailed = true;
        // Told once per run of failures; the values stay in memory and the next save tries again.
        if (!failing) Notice ??= DurableFile.NoticeSaveFailed;
        failing = true;
    }

    /// <summary>True after a save failed, until one succeeds.</summary>
    public bool SaveFailing => failing;

    /// <summary>Takes into memory what another copy of the game saved: keys it added, and better values of ruled keys.</summary>
    void MergeFrom(string current)
    {
        // After "erase all data" the file holds exactly what the player asked to erase.
        if (erasedAll) return;
        var diskInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var diskFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        if (!TryParse(current, diskInts, diskFloats)) return;
        foreach (var (key, disk) in diskInts)
        {
            if (deleted.Contains(key) || floats.ContainsKey(key)) continue;
            if (!ints.TryGetValue(key, out int mine)) { ints[key] = disk; continue; }
            if (rules.TryGetValue(key, out var rule) && Better(rule, disk, mine)) ints[key] = disk;
        }
        foreach (var (key, disk) in diskFloats)
        {
            if (deleted.Contains(key) || ints.ContainsKey(key)) continue;
            if (!floats.TryGetValue(key, out float mine)) { floats[key] = disk; continue; }
            if (rules.TryGetValue(key, out var rule) && Better(rule, disk, mine)) floats[key] = disk;
        }
    }

    static bool Better(MergeRule rule, double disk, double mine) => rule switch
    {
        MergeRule.Highest => disk > mine,
        MergeRule.Lowest => disk < mine,
        _ => mine == 0 && disk != 0,
    };

    string Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, FileWriterOptions))
        {
            WriteDocument(w);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void WriteDocument(Utf8JsonWriter w)
    {
        var sorted = new List<string>(Math.Max(ints.Count, floats.Count));
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);

        w.WriteStartObject("ints");
        SortedKeys(ints.Keys, sorted);
        foreach (string key in sorted)
        {
            if (!IsWellFormed(key)) continue;
            w.WriteNumber(key, ints[key]);
        }
        w.WriteEndObject();

        w.WriteStartObject("floats");
        SortedKeys(floats.Keys, sorted);
        foreach (string key in sorted)
        {
            if (!IsWellFormed(key)) continue;
            float v = floats[key];
            // The writer emits the shortest text that parses back to the same float.
            if (float.IsFinite(v)) w.WriteNumber(key, v);
            else w.WriteString(key, float.IsNaN(v) ? NaNText : v > 0 ? PositiveInfinityText : NegativeInfinityText);
        }
        w.WriteEndObject();

        w.WriteEndObject();
    }

    static void SortedKeys(IEnumerable<string> keys, List<string> into)
    {
        into.Clear();
        into.AddRange(keys);
        into.Sort(StringComparer.Ordinal);
    }

    /// <summary>
    /// A key with an unpaired surrogate cannot be written as UTF-8. It still works for this session but is
    /// left out of the file, so that one bad key does not stop every other preference from being saved.
    /// </summary>
    bool IsWellFormed(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c))
            {
                log.Once("prefs-bad-key:" + key, LogLevel.Warning,
                    $"preference key \"{EscapeForLog(key)}\" is not valid unicode text and is not saved");
                return false;
            }
        }
        return true;
    }

    static string EscapeForLog(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
        {
            if (char.IsSurrogate(c) || char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Parses the file layout into the two maps. Anything this store would not have written (wrong version,
    /// a missing or extra section, a value of the wrong type, a repeated key) makes the file count as corrupt.
    /// </summary>
    internal static bool TryParse(string json, Dictionary<string, int> intsOut, Dictionary<string, float> floatsOut)
    {
        intsOut.Clear();
        floatsOut.Clear();
        try
        {
            using var doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail();

            bool sawVersion = false, sawInts = false, sawFloats = false;
            foreach (JsonProperty section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version" when !sawVersion:
                        sawVersion = true;
                        if (section.Value.ValueKind != JsonValueKind.Number
                            || !section.Value.TryGetInt32(out int version) || version != FormatVersion) return Fail();
                        break;
                    case "ints" when !sawInts:
                        sawInts = true;
                        if (section.Value.ValueKind != JsonValueKind.Object) return Fail();
                        foreach (JsonProperty p in section.Value.EnumerateObject())
                        {
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) return Fail();
                            if (!intsOut.TryAdd(p.Name, i)) return Fail();
                        }
                        break;
                    case "floats" when !sawFloats:
                        sawFloats = true;
                        if (section.Value.ValueKind != JsonValueKind.Object) return Fail();
                        foreach (JsonProperty p in section.Value.EnumerateObject())
                        {
                            if (!TryReadFloat(p.Value, out float f)) return Fail();
                            if (!floatsOut.TryAdd(p.Name, f)) return Fail();
                        }
                        break;
                    default:
                        return Fail();
                }
            }
            if (!sawVersion || !sawInts || !sawFloats) return Fail();
            // A key holds one type at a time, so it cannot be in both sections.
            foreach (string key in intsOut.Keys) if (floatsOut.ContainsKey(key)) return Fail();
            return true;
        }
        catch (JsonException)
        {
            return Fail();
        }

        bool Fail()
        {
            intsOut.Clear();
            floatsOut.Clear();
            return false;
        }
    }

    static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A number too large for a float parses to infinity; that is not something this store wrote.
            return e.TryGetSingle(out value) && float.IsFinite(value);
        }
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case NaNText: value = float.NaN; return true;
            case PositiveInfinityText: value = float.PositiveInfinity; return true;
            case NegativeInfinityText: value = float.NegativeInfinity; return true;
            default: return false;
        }
    }
}
