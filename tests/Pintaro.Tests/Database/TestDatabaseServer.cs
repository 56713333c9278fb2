using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pintaro.Tests.Database;

/// <summary>
/// A hosted-database stand-in on 127.0.0.1 speaking raw HTTP, so tests control every byte: it
/// answers with an event stream (a put of <see cref="Value"/> at "/" first), a plain JSON
/// document (whole, or a byte every 100 ms), or hangs up at once.
/// </summary>
sealed class TestDatabaseServer : IDisposable
{
    public enum Answer { Stream, Document, TrickledDocument, HangUp }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly object gate = new();
    readonly List<string> requests = new();
    TcpClient? streaming;
    int hangUps;

    public TestDatabaseServer()
    {
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    public volatile Answer Mode = Answer.Stream;
    /// <summary>The child's value as JSON, sent when a client connects.</summary>
    public volatile string Value = "null";

    public string[] Requests { get { lock (gate) return requests.ToArray(); } }
    /// <summary>How many streams the client has closed from its side.</summary>
    public int ClientHangUps { get { lock (gate) return hangUps; } }

    public void Send(string eventName, string data) => SendRaw($"event: {eventName}\ndata: {data}\n\n");

    public void SendRaw(string text)
    {
        lock (gate)
        {
            var s = streaming?.GetStream() ?? throw new InvalidOperationException("no stream is open");
            var bytes = Encoding.UTF8.GetBytes(text);
            s.Write(bytes);
            s.Flush();
        }
    }

    /// <summary>Ends the open stream from the server's side.</summary>
    public void DropStream()
    {
        lock (gate)
        {
            streaming?.Close();
            streaming = null;
        }
    }

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    async Task ServeAsync(TcpClient client)
    {
        try
        {
            var s = client.GetStream();
            var head = await ReadHeadAsync(s);
            lock (gate) requests.Add(head);
            switch (Mode)
            {
                case Answer.HangUp:
                    client.Close();
                    return;
                case Answer.Document:
                case Answer.TrickledDocument:
                    var body = Encoding.UTF8.GetBytes(Value);
                    await s.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    if (Mode == Answer.Document) await s.WriteAsync(body);
                    else foreach (var b in body) { await s.WriteAsync(new[] { b }, stop.Token); await Task.Delay(100, stop.Token); }
                    client.Close();
                    return;
            }
            lock (gate)
            {
                s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n"));
                s.Write(Encoding.UTF8.GetBytes($"event: put\ndata: {{\"path\":\"/\",\"data\":{Value}}}\n\n"));
                streaming = client;
            }
            // The client sends nothing more: the read ends (or fails) when it closes its side.
            var buffer = new byte[256];
            while (await s.ReadAsync(buffer, stop.Token) > 0) { }
        }
        catch (Exception) { }
        finally
        {
            // A stream still registered here was not dropped by the server: the client left.
            lock (gate)
                if (streaming == client)
                {
                    streaming = null;
                    hangUps++;
                }
            client.Dispose();
        }
    }

    static async Task<string> ReadHeadAsync(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one) == 1)
            head.Append((char)one[0]);
        return head.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        DropStream();
    }
}
