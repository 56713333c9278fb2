/*
 * Checks the guard placed around an HTTP handler, using a local listener to see whether a
 * connection arrives. The constructor forces the static AvailableOverride to false, and Dispose
 * sets it to null so that other tests get the real detection again.
 */
using System.Net;
using System.Net.Sockets;
using Pintaro.Engine;

namespace Pintaro.Tests.Desktop;

/// <summary>A machine without libssl: https is refused with an error the callers log, and nothing connects.</summary>
public sealed class SecureConnectionsTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    readonly TcpListener server = new(IPAddress.Loopback, 0);

    public SecureConnectionsTests()
    {
        server.Start();
        SecureConnections.AvailableOverride = false;
    }

    public void Dispose()
    {
        SecureConnections.AvailableOverride = null;
        server.Stop();
    }

    int Port => ((IPEndPoint)server.LocalEndpoint).Port;

    [Fact]
    public async Task WithoutOpenSslAnHttpsRequestIsRefusedBeforeItConnects()
    {
        using var client = new HttpClient(SecureConnections.Guard(new SocketsHttpHandler()));
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync($"https://127.0.0.1:{Port}/page.png"));
        Assert.Equal(SecureConnections.Refusal, e.Message);
        await Task.Delay(100);
        // The listener is accepting, so an attempted connection would be waiting here; the short
        // delay gives a late one time to show up.
        Assert.False(server.Pending());
    }

    [Fact]
    public async Task PlainHttpToThisMachineStillGoesThrough()
    {
        using var client = new HttpClient(SecureConnections.Guard(new SocketsHttpHandler())) { Timeout = TimeSpan.FromSeconds(10) };
        var answer = Task.Run(async () =>
        {
            using var peer = await server.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var buffer = new byte[4096];
            await stream.ReadAsync(buffer);
            // Content-Length matches the two bytes of "ok", so the client knows where the body
            // ends.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
        });
        Assert.Equal("ok", await client.GetStringAsync($"http://127.0.0.1:{Port}/page"));
        // Awaiting the server task brings any exception thrown in it into the test.
        await answer;
    }

    [Fact]
    public void TheLibraryIsFoundWhereItIsInstalled()
    {
        // The machine that runs the tests speaks https (its package manager needs OpenSSL).
        SecureConnections.AvailableOverride = null;
        Assert.True(SecureConnections.Available);
    }
}
