using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pintaro.Tests.EngineServices;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 that answers every request through a handler writing raw
/// bytes, so tests can send what a real server would not (no Content-Length, endless bodies, stalls).
/// Every answer closes its connection.
/// </summary>
sealed class LocalHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<string, Stream, CancellationToken, Task> handler;

    public LocalHttpServer(Func<string, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>Every request's head (request line and headers) as it arrived.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Heads = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, head) = await ReadRequestHead(stream, stop.Token);
                Heads.Enqueue(head);
                await handler(path, stream, stop.Token);
            }
            catch (Exception) { /* the client went away (a refused body, a timeout): nothing to do */ }
        }
    }

    static async Task<(string path, string head)> ReadRequestHead(Stream s, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384 && !(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one, ct) == 0) break;
            head.Add(one[0]);
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        var requestLine = text.Split("\r\n")[0];
        return (requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/", text);
    }

    public static async Task Head(Stream s, int status, string reason, string type, long? length, CancellationToken ct)
    {
        var text = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nConnection: close\r\n" +
                   (length is { } n ? $"Content-Length: {n}\r\n" : "") + "\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(text), ct);
    }

    public static async Task Answer(Stream s, int status, string reason, string type, byte[] body, CancellationToken ct)
    {
        await Head(s, status, reason, type, body.Length, ct);
        await s.WriteAsync(body, ct);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
