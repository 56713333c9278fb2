/*
 * Follows the REST client through ordinary use against a local test server: first value, live
 * changes, reconnects, polling, cancelled streams and outages. The constructor gives the server a
 * value and creates the database, and Subscribe attaches a Heard to a child. The tests then send
 * events or change the server's answer and step frames until the notification count shows the
 * result. Waiting for the first value before sending anything matters, as only then is the stream
 * known to be open. Request and hang-up counts on the server show what the client did with its
 * connection.
 */
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Tests.Database;

public sealed class RestRealtimeDatabaseTests : IDisposable
{
    /// <summary>
    /// Retry and poll waits are cut to milliseconds. The tests that check for silence rely on this,
    /// since they wait only a little longer than the longest retry.
    /// </summary>
    static readonly RestDatabaseOptions Quick = new()
    {
        InitialRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        PollInterval = TimeSpan.FromMilliseconds(30),
    };

    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    readonly TestDatabaseServer server = new();
    readonly RestRealtimeDatabase db;

    public RestRealtimeDatabaseTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
        engine = new GameEngine(backend);
        server.Value = """["a.png","b.png","c.png"]""";
        db = new RestRealtimeDatabase(server.Address, Quick);
    }

    public void Dispose()
    {
        db.Dispose();
        server.Dispose();
        engine.Dispose();
    }

    Heard Subscribe(string child = "Sprites")
    {
        var heard = new Heard(engine);
        db.Child(child).ValueChanged += heard.Handler;
        return heard;
    }

    [Fact]
    public void TheFirstValueComesFromTheStreamOfTheChild()
    {
        var sprites = Subscribe();

        Assert.True(Frames.Until(engine, () => sprites.Count > 0));
        var snapshot = sprites.Last.Snapshot!;
        Assert.Equal("Sprites", snapshot.Key);
        Assert.Equal(3, snapshot.ChildrenCount);
        Assert.Equal("c.png", snapshot.Child("2").Value);
        Assert.True(sprites.AllOnMainThread);
        // One request for the child's own path, asking for an event stream, is all it takes to get
        // the first value.
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("GET /Sprites.json HTTP/1.1", request);
        Assert.Contains("Accept: text/event-stream", request, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void PutsAndPatchesChangeTheListWhileTheGameRuns()
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        server.Send("put", """{"path":"/3","data":"d.png"}""");
        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.True(sprites.LastIs("""["a.png","b.png","c.png","d.png"]"""));

        // Must not cause a notification: the patch after it has to be the third one heard.
        server.Send("keep-alive", "null");
        // Entry 2 is removed while entry 3 stays, so the list keeps a null in the gap and
        // ChildrenCount is 3 for 4 places.
        server.Send("patch", """{"path":"/","data":{"0":"z.png","2":null}}""");
        Assert.True(Frames.Until(engine, () => sprites.Count == 3));
        Assert.True(sprites.LastIs("""["z.png","b.png",null,"d.png"]"""));
        Assert.Equal(3, sprites.Last.Snapshot!.ChildrenCount);
    }

    [Fact]
    public void ADroppedStreamReconnectsAndTheNewValueArrives()
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        // Set before the drop, so that the reconnecting client cannot pick up the old value.
        server.Value = """["n.png"]""";
        server.DropStream();

        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.True(sprites.LastIs("""["n.png"]"""));
        Assert.Equal(2, server.Requests.Length);
        // Entry 1 follows on from the new one-entry list, which shows that the fresh stream takes
        // changes as the first one did.
        server.Send("put", """{"path":"/1","data":"m.png"}""");
        Assert.True(Frames.Until(engine, () => sprites.Count == 3));
    }

    [Fact]
    public void AServerAnsweringAPlainDocumentIsPolledAndHeardOnlyOnChange()
    {
        server.Mode = TestDatabaseServer.Answer.Document;
        var sprites = Subscribe();
        // Three requests with one notification show that the document is fetched again and again
        // but told only when it differs.
        Assert.True(Frames.Until(engine, () => sprites.Count == 1 && server.Requests.Length >= 3));
        Assert.Equal(1, sprites.Count);

        server.Value = """{"0":"x.png"}""";
        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.Equal("x.png", sprites.Last.Snapshot!.Child("0").Value);
    }

    /// <summary>
    /// The cases are text that is not JSON, a missing path, missing data, a patch whose data is not
    /// an object, and an unknown event name.
    /// </summary>
    [Theory]
    [InlineData("put", "{not json")]
    [InlineData("put", """{"data":"x.png"}""")]
    [InlineData("put", """{"path":"/0"}""")]
    [InlineData("patch", """{"path":"/","data":5}""")]
    [InlineData("dance", """{"path":"/","data":1}""")]
    public void AMalformedEventIsLoggedAndSkippedAndTheStreamGoesOn(string eventName, string data)
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        server.Send(eventName, data);
        // Sent right behind the bad event: its arrival as the second notification shows that the
        // bad one told the subscribers nothing and left the stream open.
        server.Send("put", """{"path":"/0","data":"ok.png"}""");

        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.Equal("ok.png", sprites.Last.Snapshot!.Child("0").Value);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("skipped"));
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Both events reach the subscriber as an error. After "cancel" the client hangs up and stays
    /// away, while after "auth_revoked" it connects again. A null reason gets a text of its own.
    /// </summary>
    [Theory]
    [InlineData("cancel", "\"Permission denied\"", "Permission denied", false)]
    [InlineData("cancel", "null", "no reason given", false)]
    [InlineData("auth_revoked", "\"credential is no longer valid\"", "credential is no longer valid", true)]
    public void CancelStopsTheStreamAndARevokedCredentialReconnects(string eventName, string data, string message, bool reconnects)
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        server.Send(eventName, data);

        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.Contains(message, sprites.Last.DatabaseError!.Message);
        if (reconnects)
        {
            // The subscribers saw an error, so the value is told again once the stream is back.
            Assert.True(Frames.Until(engine, () => sprites.Count == 3));
            Assert.True(sprites.LastIs("""["a.png","b.png","c.png"]"""));
            Assert.Equal(2, server.Requests.Length);
        }
        else
        {
            Assert.True(Frames.Until(engine, () => server.ClientHangUps == 1));
            // Three times the longest retry delay of 100 ms, so a reconnect would have shown up as
            // a second request by now.
            Frames.For(engine, TimeSpan.FromMilliseconds(300));
            Assert.Single(server.Requests);
            Assert.Equal(2, sprites.Count);
        }
    }

    [Fact]
    public void AnOutageBeforeAnyValueIsToldOnceThenTheValueFollows()
    {
        // Set before subscribing, so that no attempt can succeed and the error comes before any
        // value.
        server.Mode = TestDatabaseServer.Answer.HangUp;
        var sprites = Subscribe();
        // Several failed attempts (the HTTP client itself may retry a request once).
        Assert.True(Frames.Until(engine, () => sprites.Count > 0 && server.Requests.Length >= 8));
        // One more frame, so that a second error already waiting would be delivered and make the
        // Single check fail.
        engine.Step(1f / 60);
        var error = Assert.Single(sprites.All).DatabaseError;
        Assert.Contains("cannot reach the database", error!.Message);

        server.Mode = TestDatabaseServer.Answer.Stream;
        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.True(sprites.LastIs("""["a.png","b.png","c.png"]"""));
    }

    [Fact]
    public void ALaterSubscriberHearsTheCurrentValueOnTheNextFrameAndDisposingClosesTheStream()
    {
        var first = Subscribe();
        Assert.True(Frames.Until(engine, () => first.Count == 1));

        var later = Subscribe();
        // The value is already held locally, so one frame is enough, and the single request below
        // shows that both subscribers share one stream.
        engine.Step(1f / 60);
        Assert.True(later.LastIs("""["a.png","b.png","c.png"]"""));
        Assert.Single(server.Requests);

        // The test class disposes the database again afterwards, so a second Dispose must do no
        // harm.
        db.Dispose();
        Assert.True(Frames.Until(engine, () => server.ClientHangUps == 1));
    }
}
