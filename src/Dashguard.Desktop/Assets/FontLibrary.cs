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
        korean = Face.Load(Path.Combine(fonts, KoreanRegularFile), log);
        japanese = Face.Load(Path.Combine(fonts, JapaneseRegularFile), log);
        // The bold faces are only opened when asked for: most screens never use them.
        koreanBold = new Face(Path.Combine(fonts, KoreanBoldFile));
        japaneseBold = new Face(Path.Combine(fonts, JapaneseBoldFile));
    }

    /// <summary>The Korean regular face, or null when it is missing or unreadable.</summary>
    public string? KoreanPath => korean.UsablePath;
    public string? JapanesePath => japanese.UsablePath;
    public string? KoreanBoldPath => Bold(koreanBold).UsablePath;
    public string? JapaneseBoldPath => Bold(japaneseBold).UsablePath;

    /// <summary>The whole font file, for raylib's LoadFontFromMemory; null when the face is unusable.</summary>
    public byte[]? KoreanBytes => korean.Bytes;
    public byte[]? JapaneseBytes => japanese.Bytes;
    public byte[]? KoreanBoldBytes => Bold(koreanBold).Bytes;
    public byte[]? JapaneseBoldBytes => Bold(japaneseBold).Bytes;

    public bool CoversKorean(int codePoint) => korean.Cmap?.Covers(codePoint) == true;
    public bool CoversJapanese(int codePoint) => japanese.Cmap?.Covers(codePoint) == true;

    Face Bold(Face face)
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
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var text in texts)
        {
            if (text is null) continue;
            foreach (Rune r in text.EnumerateRunes())
                if (!Rune.IsControl(r) && r != Rune.ReplacementChar) set.Add(r.Value);
        }
        return new List<int>(set);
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

        public static Face Load(string path, Log log)
        {
            var face = new Face(path);
            face.Read(log);
            return face;
        }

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
