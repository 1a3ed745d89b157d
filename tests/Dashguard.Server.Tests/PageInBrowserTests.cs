using System.Globalization;
using System.IO.Compression;
using System.Net;
using Dashguard.Server.Tests.Harness;
using OpenQA.Selenium;

namespace Dashguard.Server.Tests;

/// <summary>
/// The page people read, in a real browser (Debian's chromium, headless): every board's top 20 in
/// order, today's daily boards, each entry's run to download, and names that hold markup shown as
/// the text they are, never as markup.
/// </summary>
public sealed class PageInBrowserTests
{
    /// <summary>Names a careless page would turn into elements or script; each fits a name's length.</summary>
    static readonly string[] Markup = ["<b>x</b><script>", "<img src=x onerror=f()>", "a&amp;b</td></tr>"];

    [Fact]
    public async Task The_page_shows_each_boards_top_20_and_the_days_boards_with_every_name_as_text()
    {
        var store = StoreCase.Sqlite();
        try
        {
            await using var server = await RunningServer.StartAsync(store, new Dictionary<string, string?> { ["Verify:MaxFrames"] = ServerFixture.MaxFrames.ToString(CultureInfo.InvariantCulture) });
            var stage1 = Recordings.Get("stage1");
            // More runs of stage 1 than the page shows, the markup names' first; then one of each other stage and one of the day's challenge.
            var names = Markup.Concat(Enumerable.Range(1, 20).Select(i => $"Runner {i:D2}")).ToList();
            var ids = new Dictionary<string, string>();
            // The server's clock moves a second between runs, so each is a moment later than the one before.
            foreach (var (name, i) in names.Select((n, i) => (n, i)))
            {
                ids[name] = await SubmitAsync(server, name, Started(stage1, i));
                server.Clock.Now = server.Clock.Now.AddSeconds(1);
            }
            foreach (var stage in new[] { "stage2", "stage3", "stage4" }) ids[stage] = await SubmitAsync(server, "Pilot " + stage, Recordings.Get(stage).Bytes);
            var daily = Recordings.Get(Recordings.DailyName(Recordings.Day1));
            ids["daily"] = await SubmitAsync(server, "Daily Bot", daily.Bytes, daily: true);
            foreach (var (what, id) in ids)
            {
                var decided = await server.DecidedAsync(id);
                Assert.True(decided["state"]!.GetValue<string>() == "accepted", $"{what}: {decided}");
            }

            using var browser = new Browser();
            var page = browser.Page;
            page.Navigate().GoToUrl(new Uri(server.Http.BaseAddress!, "/"));
            Assert.Equal("Dashguard boards", page.Title);

            // Nothing a name held became an element: the only script, image or bold is none at all.
            Assert.Empty(page.FindElements(By.CssSelector("script, img, b")));
            var s1 = Rows(page, "S1");
            Assert.Equal(20, s1.Count);
            Assert.Equal(Enumerable.Range(1, 20).Select(r => r.ToString(CultureInfo.InvariantCulture)), s1.Select(r => r.Rank));
            // Equal scores go to the earlier run: the page lists the runs in the order they were sent.
            Assert.Equal(names.Take(20), s1.Select(r => r.Name));
            Assert.All(s1, r => Assert.Equal(s1[0].Value, r.Value));

            foreach (var board in BoardInfo.Game)
            {
                var table = page.FindElement(By.Id(board.Id));
                Assert.Equal(board.Title, table.FindElement(By.TagName("caption")).Text);
                Assert.NotEmpty(Rows(page, board.Id));
            }
            Assert.Contains("Pilot stage3", Rows(page, "S3").Select(r => r.Name));

            var day = page.FindElement(By.Id("daily")).Text;
            Assert.Contains(Recordings.Day1.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), day);
            Assert.StartsWith("Today's", day);
            for (int stage = 1; stage <= BoardInfo.StageCount; stage++)
                Assert.Equal(BoardInfo.Daily(Recordings.Day1, stage).Title, page.FindElement(By.Id(BoardInfo.DailyId(Recordings.Day1, stage))).FindElement(By.TagName("caption")).Text);
            var dailyRows = Rows(page, BoardInfo.DailyId(Recordings.Day1, 1));
            Assert.Equal(["Daily Bot"], dailyRows.Select(r => r.Name));

            // Each link downloads the run it stands for, whole.
            foreach (var (row, id, sent) in new[] { (s1[0], ids[names[0]], Started(stage1, 0)), (dailyRows[0], ids["daily"], daily.Bytes) })
            {
                Assert.Equal(BoardQueries.RunLink(id), row.Link);
                using var reply = await server.Http.GetAsync(row.Link);
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                using var gzip = new GZipStream(await reply.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
                using var plain = new MemoryStream();
                await gzip.CopyToAsync(plain);
                Assert.Equal(sent, plain.ToArray());
            }
        }
        finally { Directory.Delete(store.Folder, recursive: true); }
    }

    sealed record Row(string Rank, string Name, string Value, string Link);

    /// <summary>A board's entries as the browser shows them: the text of each cell, and the run's address.</summary>
    static List<Row> Rows(IWebDriver page, string board) =>
        page.FindElement(By.Id(board)).FindElements(By.CssSelector("tr:has(td.name)"))
            .Select(tr =>
            {
                var cells = tr.FindElements(By.TagName("td"));
                return new Row(cells[0].Text, cells[1].Text, cells[2].Text, cells[5].FindElement(By.TagName("a")).GetDomAttribute("href")!);
            }).ToList();

    static byte[] Started(Recording run, int second) => Recordings.WithLine(run, "# started ", $"# started 2027-02-01T00:00:{second:D2}.000Z");

    static async Task<string> SubmitAsync(RunningServer server, string name, byte[] recording, bool daily = false)
    {
        var token = await server.SignInAsync(name);
        var (status, body) = await server.SendAsync(RunningServer.Submit(token, recording, daily));
        Assert.True(status == HttpStatusCode.Accepted, $"{name}: {status} {body}");
        return body["id"]!.GetValue<string>();
    }
}
