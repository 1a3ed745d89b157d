/*
 * Builds the whole page in one StringBuilder, in the order a reader sees it: the head, a table for
 * each board in BoardInfo.Game, then the day's challenge with its stages and their tables.
 * RenderAsync awaits each Table call before going on, because they append to the same builder and
 * the order of appends is the order on the page. The challenge comes from ServerState.Daily, which
 * needs the daily secret, so ServerApp.StartAsync has to have run first.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Dashguard.Server;

/// <summary>
/// The page for people: every board's top 20 and the day's challenge boards, each entry's run to
/// download. Made on the server, plain HTML; every name is escaped.
/// </summary>
public static class Page
{
    public const int Top = 20;

    public static async Task<string> RenderAsync(BoardQueries boards, ServerState state, DateOnly day, bool today)
    {
        var html = new StringBuilder(16 * 1024);
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Dashguard boards</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em;max-width:60em}table{border-collapse:collapse;margin-bottom:2em}")
            .Append("td,th{padding:.2em .8em;text-align:left;border-bottom:1px solid #ccc}caption{font-weight:bold;text-align:left;padding:.4em 0}</style>")
            .Append("</head><body><h1>Dashguard boards</h1>\n");
        html.Append("<p>Every score here was accepted only after the server played its run again.</p>\n");
        foreach (var board in BoardInfo.Game) await Table(html, boards, board);
        var challenge = state.Daily(day);
        // The invariant culture fixes the calendar as well as the digits: under a Thai culture
        // yyyy would print 2024 as 2567.
        html.Append(CultureInfo.InvariantCulture, $"<h2 id=\"daily\">{(today ? "Today's" : "The")} daily challenge, {day:yyyy-MM-dd}</h2>\n<ul>");
        foreach (var s in challenge.Stages)
            html.Append(CultureInfo.InvariantCulture, $"<li>Stage {s.Stage}: seed {s.Seed}, character {s.Character}</li>");
        html.Append("</ul>\n");
        foreach (var s in challenge.Stages) await Table(html, boards, BoardInfo.Daily(day, s.Stage));
        html.Append(CultureInfo.InvariantCulture, $"<p><a href=\"/?day={day.AddDays(-1):yyyy-MM-dd}\">The day before</a></p>\n</body></html>\n");
        return html.ToString();
    }

    static async Task Table(StringBuilder html, BoardQueries boards, BoardInfo board)
    {
        var page = await boards.TopAsync(board, Top, null);
        html.Append(CultureInfo.InvariantCulture, $"<table id=\"{board.Id}\"><caption>{Escape(board.Title)}</caption>\n");
        // An empty board closes its table here and returns, so the heading row and the closing tag
        // below belong to boards with entries only.
        if (page.Entries.Count == 0)
        {
            html.Append("<tr><td>No runs yet.</td></tr></table>\n");
            return;
        }
        html.Append("<tr><th>#</th><th>Name</th><th>").Append(board.LowerIsBetter ? "Seconds" : "Value").Append("</th><th>Date</th><th>Character</th><th>Run</th></tr>\n");
        foreach (var e in page.Entries)
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{e.Rank}</td><td class=\"name\">{Escape(e.Name)}</td><td>{e.Value}</td><td>{e.Date:yyyy-MM-dd HH:mm}</td><td>{e.Character?.ToString(CultureInfo.InvariantCulture) ?? ""}</td><td><a href=\"{Escape(e.Run)}\">download</a></td></tr>\n");
        html.Append("</table>\n");
    }

    /// <summary>
    /// HtmlEncode also replaces quotes, which lets the same method serve cell text and the
    /// double-quoted href of a run's link.
    /// </summary>
    static string Escape(string text) => WebUtility.HtmlEncode(text);
}
