/*
 * Guards against characters that would have no glyph on screen. One test checks every text that
 * TextCatalog.Collect gathers against the two faces of FontLibrary. Another reads the game's
 * source files for string literals, which must be in a face and also among the catalogue's code
 * points. The last makes sure that the catalogue still holds two texts the others rely on it to
 * supply.
 */
using System.Text;
using Dashguard.Core;
using Dashguard.Desktop.Assets;
using Dashguard.Desktop.Hosting;

namespace Dashguard.Desktop.Tests.Hosting;

public class FontCoverageTests
{
    [Fact]
    public void Every_character_the_game_can_show_is_in_one_of_the_two_faces()
    {
        var fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets"), new Log());
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var text in TextCatalog.Collect())
            foreach (var rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                // Line breaks and tabs have no picture of their own, so a face without them is not
                // lacking anything.
                if (cp == '\n' || cp == '\r' || cp == '\t') continue;
                // One face having the character is enough. Misses are gathered in a sorted set, so
                // a failure lists each once, with its text.
                if (!fonts.CoversKorean(cp) && !fonts.CoversJapanese(cp)) missing.Add($"U+{cp:X4} '{rune}' in \"{text}\"");
            }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Texts built by code (result lines, counters, pop-ups) are literals in the game's source; every
    /// literal there must be drawable too.
    /// </summary>
    [Fact]
    public void Every_string_literal_of_the_game_is_in_a_face_and_in_the_glyph_atlas()
    {
        var fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets"), new Log());
        // Climbs from the build output to the folder that holds the solution file.
        // GetDirectoryName gives null above the drive's root, which ends the loop, and the assert
        // then reports that no source tree was found.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Dashguard.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var literal = new System.Text.RegularExpressions.Regex("\"(?:[^\"\\\n]|\\.)*\"");
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // The code points of the catalogue stand for the contents of the glyph atlas, so a literal
        // can fail even though a font has its character.
        var atlas = new HashSet<int>(FontLibrary.CodePointsOf(TextCatalog.Collect()));
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!, "src", "Dashguard.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Files under obj are made by the build and are not the game's own text.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            files++;
            foreach (var line in File.ReadAllLines(file))
            {
                // Log lines go to the log file, not the screen.
                if (line.Contains("Log.", StringComparison.Ordinal)) continue;
                foreach (System.Text.RegularExpressions.Match m in literal.Matches(line))
                    foreach (var rune in m.Value.EnumerateRunes())
                    {
                        // Plain ASCII is passed over, and with it the quotes that are part of each
                        // match. The check begins above 0x7e, so é (U+00E9) is looked up and A is
                        // not.
                        if (rune.Value <= 0x7e) continue;
                        if (!fonts.CoversKorean(rune.Value) && !fonts.CoversJapanese(rune.Value))
                            missing.Add($"U+{rune.Value:X4} '{rune}' in no face: {Path.GetFileName(file)}: {m.Value}");
                        else if (!atlas.Contains(rune.Value))
                            missing.Add($"U+{rune.Value:X4} '{rune}' is in no string table, so not in the glyph atlas: {Path.GetFileName(file)}: {m.Value}");
                    }
            }
        }
        // If the source folder moved and held no files, nothing would be missing and the test
        // would pass without checking anything.
        Assert.True(files > 0);
        Assert.Empty(missing);
    }

    /// <summary>
    /// The tests above can judge only what Collect returns: a source dropped from it would leave
    /// them passing with less to check. These two texts are samples that would then be absent.
    /// </summary>
    [Fact]
    public void The_catalog_holds_the_credits_and_the_scene_texts()
    {
        var texts = TextCatalog.Collect();
        Assert.Contains(Dashguard.Game.Content.Credits.Art, texts);
        Assert.Contains(texts, t => t.Contains("クレジット"));
    }
}
