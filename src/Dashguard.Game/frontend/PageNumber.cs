/*
 * Start builds a label for each page once, so Update makes no strings and writes the text only
 * when the script's current page moves to another one in range.
 */
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>"3 / 7" under the card, written only when the page changes.</summary>
internal sealed class PageNumber : Behaviour
{
    public TutorialScript? script;
    Text? text;
    string[] labels = Array.Empty<string>();
    /// <summary>
    /// Matches no valid page, so the first one, 0 included, is written.
    /// </summary>
    int shown = -1;

    protected override void Start()
    {
        text = GetComponent<Text>();
        int n = script?.pages.Length ?? 0;
        labels = new string[n];
        for (int i = 0; i < n; i++) labels[i] = (i + 1) + " / " + n;
    }

    protected override void Update()
    {
        if (script == null || text == null) return;
        int page = script.currentPage;
        if (page == shown || page < 0 || page >= labels.Length) return;
        shown = page;
        text.Value = labels[page];
    }
}
