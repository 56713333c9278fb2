/*
 * Feeds the REST client oversized, deeply nested, flooding, silent or trickling answers from a
 * local test server and checks that it recovers. Each test first chooses what the server holds or
 * how it answers, then subscribes, and steps frames until Heard shows the outcome. The number of
 * server requests tells whether the client kept its stream or opened a new one: one request means
 * the bad event was skipped, two or more mean a reconnect. Log history is static, so the
 * constructor clears it before the warnings are counted.
 */
using System.Text;
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Tests.Database;

/// <summary>A hosted database that sends what no real catalog would: the client drops it, says so once, and goes on.</summary>
public sealed class HostileStreamTests : IDisposable
{
    /// <summary>
    /// Small limits and short waits keep the payloads and the tests short. The expected messages
    /// follow from these numbers: 256 * 1024 gives "262144 bytes" and 300 ms gives "0.3 s". The
    /// nesting and path limits of 32 are not set here and come from the defaults.
    /// </summary>
    static readonly RestDatabaseOptions Tight = new()
    {
        InitialRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        PollInterval = TimeSpan.FromMilliseconds(30),
        BodyTimeout = TimeSpan.FromMilliseconds(300),
        Limits = new CatalogLimits { MaxDocumentBytes = 256 * 1024, MaxValues = 1000 },
        MaxEventsPerWindow = 100,
    };

    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    readonly TestDatabaseServer server = new();
    RestRealtimeDatabase? db;

    public HostileStreamTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
        engine = new GameEngine(backend);
        server.Value = """["a.png","b.png"]""";
    }

    public void Dispose()
    {
        db?.Dispose();
        server.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Meant to be called once per test, after the server is set up: it stores the database in the
    /// field that Dispose releases.
    /// </summary>
    Heard Subscribe(RestDatabaseOptions? options = null)
    {
        db = new RestRealtimeDatabase(server.Address, options ?? Tight);
        var heard = new Heard(engine);
        db.Child("Sprites").ValueChanged += heard.Handler;
        return heard;
    }

    /// <summary>
    /// Builds the raw text of one event, ended by its blank line. The data argument goes in as
    /// JSON, so a string must bring its own quotes.
    /// </summary>
    static string Put(string path, string data) => $"event: put\ndata: {{\"path\":\"{path}\",\"data\":{data}}}\n\n";

    static int Warnings(string fragment) => Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(fragment));

    /// <summary>
    /// Each payload is aimed at one limit. The long path is 200,000 characters, which stays under
    /// the 262,144 byte cap, so the event is read and then refused for its 100,000 parts. The 1,500
    /// numbers are likewise small in bytes but over the 1,000 values allowed.
    /// </summary>
    public static TheoryData<string, string> HostileEvents => new()
    {
        { Put(string.Concat(Enumerable.Repeat("/x", 100_000)), "1"), "its path has 100000 parts (at most 32)" },
        { Put("/0", new string('[', 1000) + new string(']', 1000)), "JSON nested deeper than 32 levels" },
        { Put("/big", "[" + string.Join(",", Enumerable.Range(0, 1500)) + "]"), "more than 1000 values" },
        { Put("/0", "\"" + new string('x', 300 * 1024) + "\""), "larger than 262144 bytes" },
    };

    [Theory, MemberData(nameof(HostileEvents))]
    public void AnEventBeyondTheLimitsIsDroppedAndToldOnceAndTheStreamGoesOn(string hostile, string told)
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        // Three copies in a row, yet one warning is expected: a repeated problem is not logged
        // again.
        server.SendRaw(hostile + hostile + hostile);
        // A good event behind the bad ones proves the stream is still read. Index 2 is the next
        // free one, so the list grows by one entry.
        server.Send("put", """{"path":"/2","data":"c.png"}""");

        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.True(sprites.LastIs("""["a.png","b.png","c.png"]"""));
        Assert.Equal(1, Warnings(told));
        // A single request shows that the client did not drop the connection to get past the bad
        // events.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void AWholeCatalogBeyondTheLimitsIsADatabaseError()
    {
        // Unlike an oversized change, an oversized first value leaves nothing to go on showing, so
        // the subscriber is told.
        server.Value = "[" + string.Join(",", Enumerable.Range(0, 1500)) + "]";
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));
        Assert.Contains("1000 values", sprites.Last.DatabaseError!.Message);
    }

    [Fact]
    public void ABurstIsHeardOnceAFrameWithTheNewestValue()
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        // Ninety events stay below the 100 allowed per window, so this burst is not taken for a
        // flood. All of them write entry 0, and only the last, v89, has to be seen.
        server.SendRaw(string.Concat(Enumerable.Range(0, 90).Select(i => Put("/0", $"\"v{i}.png\""))));
        int frames = 0;
        Assert.True(Frames.Until(engine, () => { frames++; return sprites.LastIs("""["v89.png","b.png"]"""); }));

        // Never more than one notification a frame, whatever arrives in between.
        Assert.InRange(sprites.Count - 1, 1, frames);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void AFloodIsDroppedWithOneLineAndTriedAgainWithoutCostingMemory()
    {
        var sprites = Subscribe();
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));
        // Measured after the first value, so that the cost of connecting is not counted as part of
        // the flood.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        var flood = string.Concat(Enumerable.Range(0, 20_000).Select(i => Put($"/{i % 50}", $"\"f{i}.png\"")));
        server.SendRaw(flood);
        // The value alone would prove nothing, as it may already match before the flood is read.
        // The second request shows the reconnect, after which the server's own value must be the
        // current one.
        Assert.True(Frames.Until(engine, () => server.Requests.Length >= 2 && sprites.LastIs("""["a.png","b.png"]""")));

        Assert.Equal(1, Warnings("the stream sent more than 100 events"));
        Assert.True(Log.Contains("tried again in", LogLevel.Warning));
        // Memory may also shrink, hence the open lower bound; growth may be 32 MiB at most.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, long.MinValue, 32L * 1024 * 1024);
    }

    [Fact]
    public void AStreamThatFallsSilentIsTakenAsDropped()
    {
        // Uses its own options because this test needs a 200 ms idle timeout, the "0.2 s" of the
        // log line.
        var sprites = Subscribe(new RestDatabaseOptions
        {
            InitialRetryDelay = TimeSpan.FromMilliseconds(20),
            IdleTimeout = TimeSpan.FromMilliseconds(200),
        });
        Assert.True(Frames.Until(engine, () => sprites.Count == 1));

        Assert.True(Frames.Until(engine, () => server.Requests.Length >= 2));
        Assert.True(Log.Contains("nothing heard for 0.2 s; reconnecting", LogLevel.Info));
        // The new stream brings the same value again, which is no change and so is not told.
        Assert.Equal(1, sprites.Count);
    }

    [Fact]
    public void APlainCatalogThatTricklesIsCutOffAtTheTimeLimitAndTriedAgain()
    {
        server.Mode = TestDatabaseServer.Answer.TrickledDocument;
        var sprites = Subscribe();

        Assert.True(Frames.Until(engine, () => sprites.Count == 1));
        Assert.Contains("did not arrive whole within 0.3 s", sprites.Last.DatabaseError!.Message);

        // The next attempt gets a whole document, and the value must follow the error without a
        // new subscription.
        server.Mode = TestDatabaseServer.Answer.Document;
        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.True(sprites.LastIs("""["a.png","b.png"]"""));
    }
}
