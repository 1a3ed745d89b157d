using System.Text;
using Dashguard.Core;

namespace Dashguard.Desktop.Assets;

/// <summary>
/// The two Noto faces and which code points each covers (read from their cmap tables). Korean is the
/// main face; Japanese fills in the kanji and kana it lacks. A missing or damaged font file is logged
/// once, naming the file and the restore command, and that face then covers nothing.
/// </summary>
public sealed class FontLibrary
{
    public const string RestoreHint = "restore it with `cd assets && npm ci`, then rebuild";
    public const string KoreanRegularFile = "NotoSansKR_400Regular.ttf";
    public const string KoreanBoldFile = "NotoSansKR_700Bold.ttf";
    public const string JapaneseRegularFile = "NotoSansJP_400Regular.ttf";
    public const string JapaneseBoldFile = "NotoSansJP_700Bold.ttf";

    readonly Log log;
    readonly Face korean, japanese, koreanBold, japaneseBold;

    public FontLibrary(string assetRoot, Log log)
    {
        this.log = log;
        string fonts = Path.Combine(assetRoot, "fonts");
        // Every face is read when first asked for: a start whose glyphs are cached reads none.
        korean = new Face(Path.Combine(fonts, KoreanRegularFile));
        japanese = new Face(Path.Combine(fonts, JapaneseRegularFile));
        koreanBold = new Face(Path.Combine(fonts, KoreanBoldFile));
        japaneseBold = new Face(Path.Combine(fonts, JapaneseBoldFile));
    }

    /// <summary>The Korean regular face, or null when it is missing or unreadable.</summary>
    public string? KoreanPath => Opened(korean).UsablePath;
    public string? JapanesePath => Opened(japanese).UsablePath;
    public string? KoreanBoldPath => Opened(koreanBold).UsablePath;
    public string? JapaneseBoldPath => Opened(japaneseBold).UsablePath;

    /// <summary>The files the glyph atlases are made from, whether or not they are there (nothing is read).</summary>
    public IEnumerable<string> RegularFiles => new[] { korean.Path, japanese.Path };

    /// <summary>The whole font file, for raylib's LoadFontFromMemory; null when the face is unusable.</summary>
    public byte[]? KoreanBytes => Opened(korean).Bytes;
    public byte[]? JapaneseBytes => Opened(japanese).Bytes;
    public byte[]? KoreanBoldBytes => Opened(koreanBold).Bytes;
    public byte[]? JapaneseBoldBytes => Opened(japaneseBold).Bytes;

    public bool CoversKorean(int codePoint) => Opened(korean).Cmap?.Covers(codePoint) == true;
    public bool CoversJapanese(int codePoint) => Opened(japanese).Cmap?.Covers(codePoint) == true;

    Face Opened(Face face)
    {
        if (!face.Tried) face.Read(log);
        return face;
    }

    /// <summary>
    /// Every code point the given texts use, distinct and sorted, always with printable ASCII and the
    /// Latin-1 letters so typed names and numbers never fall outside the atlas. Control characters are dropped.
    /// </summary>
    public static IReadOnlyList<int> CodePointsOf(IEnumerable<string> texts)
    {
        // A flag per code point of the basic plane (the game's texts rarely leave it), a set for the rest.
        var basic = new bool[0x10000];
        var astral = new HashSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) basic[c] = true;
        for (int c = 0xA0; c <= 0xFF; c++) basic[c] = true;
        foreach (var text in texts)
        {
            if (text is null) continue;
            foreach (Rune r in text.EnumerateRunes())
            {
                if (Rune.IsControl(r) || r == Rune.ReplacementChar) continue;
                if (r.IsBmp) basic[r.Value] = true;
                else astral.Add(r.Value);
            }
        }
        var list = new List<int>();
        for (int c = 0; c < basic.Length; c++) if (basic[c]) list.Add(c);
        var high = new List<int>(astral);
        high.Sort();
        list.AddRange(high);
        return list;
    }

    /// <summary>
    /// Which face draws each code point: Korean when it has the glyph, else Japanese, else none.
    /// The space goes into both, since each face's atlas needs its own.
    /// </summary>
    public (List<int> korean, List<int> japanese, List<int> missing) Split(IEnumerable<int> codePoints)
    {
        var kr = new List<int>();
        var jp = new List<int>();
        var missing = new List<int>();
        var seen = new HashSet<int>();
        foreach (int cp in codePoints)
        {
            if (!seen.Add(cp)) continue;
            if (cp == ' ') { kr.Add(cp); jp.Add(cp); }
            else if (CoversKorean(cp)) kr.Add(cp);
            else if (CoversJapanese(cp)) jp.Add(cp);
            else missing.Add(cp);
        }
        return (kr, jp, missing);
    }

    sealed class Face
    {
        public readonly string Path;
        public bool Tried;
        public byte[]? Bytes;
        public TtfCmap? Cmap;

        public Face(string path) => Path = path;

        public string? UsablePath => Cmap != null ? Path : null;

        public void Read(Log log)
        {
            Tried = true;
            if (!File.Exists(Path))
            {
                log.Once("font:" + Path, LogLevel.Error, $"font {Path} is missing; {RestoreHint}");
                return;
            }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Once("font:" + Path, LogLevel.Error, $"font {Path} cannot be read ({ex.Message}); {RestoreHint}");
                return;
            }
            if (!TtfCmap.TryParse(bytes, out var cmap, out var why))
            {
                log.Once("font:" + Path, LogLevel.Error, $"font {Path} is damaged ({why}); {RestoreHint}");
                return;
            }
            Bytes = bytes;
            Cmap = cmap;
        }
    }
}
