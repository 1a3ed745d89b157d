using System.Net;
using Dashguard.Server.Tests.Harness;

namespace Dashguard.Server.Tests;

/// <summary>
/// Behind a reverse proxy every request arrives from the proxy's address: the allowance of
/// requests counts the client the proxy names in X-Forwarded-For, so one flooding client is held
/// back and the others behind the same proxy are not.
/// </summary>
public sealed class ProxyTests
{
    const HttpStatusCode Ok = HttpStatusCode.OK, Flood = HttpStatusCode.TooManyRequests;

    public static TheoryData<string, string?[], HttpStatusCode[]> Requests() => new()
    {
        { "one client through the proxy", ["203.0.113.7", "203.0.113.7", "203.0.113.7"], [Ok, Ok, Flood] },
        { "two clients through the proxy", ["203.0.113.7", "198.51.100.2", "203.0.113.7", "198.51.100.2"], [Ok, Ok, Ok, Ok] },
        { "one client flooding, another after it", ["203.0.113.7", "203.0.113.7", "203.0.113.7", "198.51.100.2"], [Ok, Ok, Flood, Ok] },
        { "a client of this machine, with no proxy", [null, null, null], [Ok, Ok, Flood] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task The_allowance_counts_the_client_a_proxy_forwards(string what, string?[] forwardedFor, HttpStatusCode[] expected)
    {
        var store = StoreCase.Sqlite();
        try
        {
            await using var server = await RunningServer.StartAsync(store, new Dictionary<string, string?> { ["Limits:RequestsPerWindow"] = "2", ["Limits:WindowSeconds"] = "3600" });
            var got = new List<HttpStatusCode>();
            foreach (var client in forwardedFor)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/api/boards/S1");
                if (client != null) request.Headers.Add("X-Forwarded-For", client);
                using var reply = await server.Http.SendAsync(request);
                got.Add(reply.StatusCode);
            }
            Assert.True(expected.SequenceEqual(got), $"{what}: {string.Join(", ", got)}");
        }
        finally { Directory.Delete(store.Folder, recursive: true); }
    }
}
