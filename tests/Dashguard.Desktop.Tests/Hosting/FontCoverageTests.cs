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
                if (cp == '\n' || cp == '\r' || cp == '\t') continue;
                if (!fonts.CoversKorean(cp) && !fonts.CoversJapanese(cp)) missing.Add($"U+{cp:X4} '{rune}' in \"{text}\"");
            }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_catalog_holds_the_credits_and_the_scene_texts()
    {
        var texts = TextCatalog.Collect();
        Assert.Contains(Dashguard.Game.Content.Credits.Art, texts);
        Assert.Contains(texts, t => t.Contains("クレジット"));
    }
}
