/*
 * Turns each online call of the game into an HTTP request and its answer into a CallResult. A call
 * with a JSON answer builds its message with Request and a path from Routes, then gives it to Ask
 * with a small reader; Ask sends, parses and sorts failures. FetchRun sends for itself, because
 * its answer is raw bytes that need a size limit and progress. No token is stored here: the
 * Identity that SignIn returns has to be passed into the later calls, and the id that Send returns
 * is what StatusOf asks about.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dashguard.Game.Online;

/// <summary>
/// The game's server over HTTP: JSON answers, the token as a bearer header, a recording sent
/// compressed. Every failure (no answer, a refusal, an answer that does not read) comes back as a
/// <see cref="CallResult{T}"/>, never as an exception.
/// </summary>
public sealed class HttpWorldServer : IWorldServer
{
    /// <summary>The most of a run's recording fetched: the most a recording may hold.</summary>
    const long MaxRunBytes = Runs.ReplayFile.MaxBytes;

    /// <summary>
    /// Shared by all calls. The token goes on each request rather than into the default headers, so
    /// calls for different identities do not mix.
    /// </summary>
    readonly HttpClient http;

    /// <summary>
    /// A handler passed in replaces the default one whole, its connect limit and its decompression
    /// setting included, and the client owns it from then on. Decompression stays off by default so
    /// that FetchRun sees the length and the bytes as they were sent.
    /// </summary>
    public HttpWorldServer(Uri address, HttpMessageHandler? handler = null)
    {
        Address = address;
        // The session bounds each call itself; the client's own limit only backs it up.
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), AutomaticDecompression = DecompressionMethods.None }, disposeHandler: true)
        {
            // The paths in Routes are resolved against this, so a base path needs its closing
            // slash: /game/ gives /game/api/session, while /game gives /api/session.
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        // Only the part before the first plus sign is sent: a build "1.2+abc" goes out as "1.2".
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("dashguard", Runs.ReplayFile.Build.Split('+')[0]));
    }

    public Uri Address { get; }

    /// <summary>
    /// Without an identity the request carries no Authorization header. A message can be sent only
    /// once, so each call builds a new one, and Ask disposes it together with its body.
    /// </summary>
    static HttpRequestMessage Request(HttpMethod method, string path, Identity? who = null, HttpContent? body = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = body };
        if (who != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        return r;
    }

    /// <summary>
    /// Property names are written as declared, so the lower-case name in SignIn's anonymous object
    /// is the wire format: renaming it changes the request.
    /// </summary>
    static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    /// <summary>Sends a request and reads its JSON answer with <paramref name="read"/>; every failure becomes a result.</summary>
    async Task<CallResult<T>> Ask<T>(HttpRequestMessage request, Func<JsonElement, T> read, CancellationToken cancel)
    {
        try
        {
            // The send ends once the headers are in, and the client's 30 seconds stop counting
            // there; reading the body is bounded by the cancel token.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Failure<T>(response.StatusCode, text);
            // An empty body counts as an empty object, so SignOut, whose reader ignores its
            // argument, succeeds on it. A reader that needs a property throws KeyNotFoundException
            // instead, caught below.
            using var doc = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
            // The elements are views into the document, which is disposed on return, so a reader
            // must copy out what it keeps and leave nothing lazy behind.
            return CallResult<T>.Of(read(doc.RootElement));
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            // A cancelled call and a timeout end here too, so the caller sees them just like a
            // server that gave no answer.
            return CallResult<T>.Failed(CallFailure.Unreachable);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // An answer that is not the server's (a captive portal's page, another program at the address).
            return CallResult<T>.Failed(CallFailure.Unreachable, "the answer does not read");
        }
        finally { request.Dispose(); }
    }

    /// <summary>What an answer that is not a success says: its reason (the server's words), and what kind of no it is.</summary>
    static CallResult<T> Failure<T>(HttpStatusCode code, string text)
    {
        string? reason = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The first key holding a string wins, in this order: a body with both "title" and
            // "detail" gives the detail. A root that is not an object leaves the reason null.
            foreach (var key in new[] { "reason", "detail", "error", "title" })
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var r) && r.ValueKind == JsonValueKind.String) { reason = r.GetString(); break; }
        }
        catch (JsonException) { /* a body that is not ours says nothing */ }
        // A 503 or a 408 counts as no answer, like a lost connection, while a code without an arm
        // of its own, such as 400 or 403, is a refusal.
        var failure = code switch
        {
            HttpStatusCode.Unauthorized => CallFailure.SignedOut,
            HttpStatusCode.Conflict => CallFailure.NameTaken,
            HttpStatusCode.TooManyRequests => CallFailure.Busy,
            HttpStatusCode.NotFound => CallFailure.NotFound,
            >= HttpStatusCode.InternalServerError => CallFailure.Unreachable,
            HttpStatusCode.RequestTimeout => CallFailure.Unreachable,
            _ => CallFailure.Refused,
        };
        return CallResult<T>.Failed(failure, reason);
    }

    /// <summary>
    /// A null token sends the name alone; otherwise the token goes along as the bearer header. The
    /// identity handed back is built from the answer, not from the arguments.
    /// </summary>
    public Task<CallResult<Identity>> SignIn(string name, string? token, CancellationToken cancel) =>
        Ask(Request(HttpMethod.Post, Routes.Session, token != null ? new Identity(name, token) : null, Json(new { name })),
            j => new Identity(j.GetProperty("name").GetString()!, j.GetProperty("token").GetString()!), cancel);

    /// <summary>
    /// The status alone decides success, though a body that is not empty must still parse as JSON.
    /// </summary>
    public Task<CallResult<bool>> SignOut(Identity who, CancellationToken cancel) =>
        Ask(Request(HttpMethod.Delete, Routes.Session, who), _ => true, cancel);

    public Task<CallResult<RunStatus>> Send(Identity who, byte[] recording, bool daily, CancellationToken cancel)
    {
        var packed = new MemoryStream();
        // The gzip stream has to be closed before the bytes are taken, since closing it writes the
        // last block and the trailer.
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(recording);
        var body = new ByteArrayContent(packed.ToArray());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
        // The server's first answer only says it has the run: its verdict is asked after.
        return Ask(Request(HttpMethod.Post, Routes.Submit(daily), who, body),
            j => new RunStatus(j.GetProperty("id").GetString()!, RunState.Queued, null, null), cancel);
    }

    public Task<CallResult<RunStatus>> StatusOf(Identity who, string runId, CancellationToken cancel) =>
        Ask(Request(HttpMethod.Get, Routes.Status(runId), who), ReadStatus, cancel);

    /// <summary>
    /// An unknown state word also reads as Queued, but a missing "state" or "id" throws and makes
    /// the whole answer a failure.
    /// </summary>
    static RunStatus ReadStatus(JsonElement j)
    {
        // "queued" and "working" (a verifier is playing it) are both a wait.
        var state = j.GetProperty("state").GetString() switch
        {
            "accepted" => RunState.Accepted,
            "rejected" => RunState.Rejected,
            _ => RunState.Queued,
        };
        // The best rank over the boards, which is the lowest number: ranks 12 and 3 give 3. It
        // stays null when no board has a numeric rank.
        long? rank = null;
        if (j.TryGetProperty("boards", out var boards) && boards.ValueKind == JsonValueKind.Array)
            foreach (var b in boards.EnumerateArray())
                if (b.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number) { rank = rank is { } best ? Math.Min(best, r.GetInt64()) : r.GetInt64(); }
        return new RunStatus(j.GetProperty("id").GetString()!, state, rank, j.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null);
    }

    /// <summary>
    /// The page's "next" is the cursor for the following call, null when the answer has no such
    /// string. A missing total reads as 0, but missing entries fail the call.
    /// </summary>
    public Task<CallResult<BoardPage>> Top(string board, int count, string? cursor, CancellationToken cancel) =>
        Ask(Request(HttpMethod.Get, Routes.Top(board, count, cursor)), j => new BoardPage(
            ReadEntries(j.GetProperty("entries")),
            j.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null,
            j.TryGetProperty("total", out var t) ? t.GetInt64() : 0), cancel);

    /// <summary>
    /// Only the name of the identity is used, in the path; the token is not sent. The same holds
    /// for StandingOf.
    /// </summary>
    public async Task<CallResult<IReadOnlyList<BoardEntry>>> Around(Identity who, string board, int count, CancellationToken cancel)
    {
        var r = await Ask(Request(HttpMethod.Get, Routes.Around(board, who.Name, count)), ReadEntries, cancel).ConfigureAwait(false);
        // Not on the board yet: nobody is around the player.
        return r.Failure == CallFailure.NotFound ? CallResult<IReadOnlyList<BoardEntry>>.Of([]) : r;
    }

    /// <summary>
    /// A success may hold null, so a caller must check the value as well as the failure.
    /// </summary>
    public async Task<CallResult<BoardStanding?>> StandingOf(Identity who, string board, CancellationToken cancel)
    {
        var r = await Ask(Request(HttpMethod.Get, Routes.Standing(board, who.Name)),
            j => (BoardStanding?)new BoardStanding(j.GetProperty("rank").GetInt64(), j.GetProperty("total").GetInt64(), j.GetProperty("percentile").GetDouble()), cancel).ConfigureAwait(false);
        // Not on the board yet is an answer, not a failure.
        return r.Failure == CallFailure.NotFound ? CallResult<BoardStanding?>.Of(null) : r;
    }

    /// <summary>
    /// Takes a bare array or an object that wraps one in "entries": Top passes the inner value,
    /// Around the whole answer. The list is built at once because Ask disposes the document
    /// afterwards. Rank, name and value are required.
    /// </summary>
    static IReadOnlyList<BoardEntry> ReadEntries(JsonElement array) => array.ValueKind != JsonValueKind.Array ? ReadEntries(array.GetProperty("entries")) :
        array.EnumerateArray().Select(e => new BoardEntry(
            e.GetProperty("rank").GetInt64(),
            e.GetProperty("name").GetString()!,
            e.GetProperty("value").GetInt64(),
            e.TryGetProperty("date", out var d) ? d.GetDateTimeOffset().UtcDateTime : default,
            e.TryGetProperty("character", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : null,
            e.TryGetProperty("run", out var run) && run.ValueKind == JsonValueKind.String ? run.GetString() : null)).ToList();

    public Task<CallResult<DailyChallenge>> Daily(DateOnly? day, CancellationToken cancel) =>
        Ask(Request(HttpMethod.Get, Routes.Daily(day)), j =>
        {
            var stages = new Dictionary<string, (ulong, int)>(StringComparer.Ordinal);
            // ToString lets a seed come as a number or as a string: 7 and "7" both read as 7. Only
            // plain digits pass, with no sign or exponent. A scene listed twice keeps its last
            // entry.
            foreach (var s in j.GetProperty("stages").EnumerateArray())
                stages[s.GetProperty("scene").GetString()!] = (ulong.Parse(s.GetProperty("seed").ToString(), NumberStyles.None, CultureInfo.InvariantCulture), s.GetProperty("character").GetInt32());
            var d = DateOnly.ParseExact(j.GetProperty("day").GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            // A day's challenge runs to the next UTC midnight.
            return new DailyChallenge(d, stages, d.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc));
        }, cancel);

    /// <summary>
    /// The link may be relative, resolved against Address, or absolute with the same scheme, host
    /// and port. The request carries no token.
    /// </summary>
    public async Task<CallResult<byte[]>> FetchRun(string link, IProgress<double>? progress, CancellationToken cancel)
    {
        // Only the server's own runs are fetched: a link elsewhere is not followed.
        if (!Uri.TryCreate(Address, link, out var uri) || uri.Scheme != Address.Scheme || uri.Authority != Address.Authority)
            return CallResult<byte[]>.Failed(CallFailure.Refused, "the link is not this server's");
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Failure<byte[]>(response.StatusCode, await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
            // The size as sent, so for a packed run the packed size. Without it the only progress
            // report is the final 1.0.
            long? length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var got = new MemoryStream();
            var block = new byte[64 * 1024];
            for (int n; (n = await body.ReadAsync(block, cancel).ConfigureAwait(false)) > 0;)
            {
                got.Write(block, 0, n);
                // Checked block by block, so an oversized download stops at most 64 KB past the
                // limit.
                if (got.Length > MaxRunBytes) return CallResult<byte[]>.Failed(CallFailure.Refused, "the run is larger than any recording");
                if (length is > 0) progress?.Report(Math.Min(1.0, (double)got.Length / length.Value));
            }
            progress?.Report(1.0);
            var bytes = got.ToArray();
            // A run stored packed may come without the encoding header, so the two bytes that open
            // a gzip stream count as well.
            bool packed = response.Content.Headers.ContentEncoding.Contains("gzip") || (bytes.Length > 2 && bytes[0] == 0x1f && bytes[1] == 0x8b);
            return CallResult<byte[]>.Of(packed ? Unpack(bytes) : bytes);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidDataException)
        {
            // Unpack's InvalidDataException lands here too, for damaged data as for a run that
            // unpacks too large.
            return CallResult<byte[]>.Failed(CallFailure.Unreachable);
        }
    }

    /// <summary>A compressed recording, unpacked up to the most a recording may hold.</summary>
    static byte[] Unpack(byte[] bytes)
    {
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        var plain = new MemoryStream();
        var block = new byte[64 * 1024];
        for (int n; (n = gz.Read(block)) > 0;)
        {
            plain.Write(block, 0, n);
            // The download limit counted packed bytes, and a small packed body can unpack to a
            // huge one, so the size is checked again while unpacking.
            if (plain.Length > MaxRunBytes) throw new InvalidDataException("the run is larger than any recording");
        }
        return plain.ToArray();
    }

    /// <summary>The server's addresses, relative to its root.</summary>
    static class Routes
    {
        /// <summary>
        /// The paths have no leading slash, which would drop the path part of the base address.
        /// </summary>
        public const string Session = "api/session";
        public static string Submit(bool daily) => daily ? "api/submissions?daily=true" : "api/submissions";
        /// <summary>
        /// Escaping keeps an id or a name within one path segment: "a/b" becomes "a%2Fb".
        /// </summary>
        public static string Status(string id) => "api/submissions/" + Uri.EscapeDataString(id);
        public static string Top(string board, int count, string? cursor) =>
            $"api/boards/{Uri.EscapeDataString(board)}?limit={count.ToString(CultureInfo.InvariantCulture)}" + (cursor != null ? "&cursor=" + Uri.EscapeDataString(cursor) : "");
        public static string Standing(string board, string name) => $"api/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(name)}";
        public static string Around(string board, string name, int count) => Standing(board, name) + "/around?k=" + count.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// Without a day the path names none and the server chooses; Daily then reads the day from
        /// the answer.
        /// </summary>
        public static string Daily(DateOnly? day) => "api/daily" + (day is { } d ? "/" + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "");
    }
}
