/*
 * Tests the parts of the REST client that need neither server nor engine: the local JSON copy that
 * puts and patches change, the reader that cuts a byte stream into events, and the random spread
 * of reconnect waits. Put and Patch return null when a change was applied, or a text saying why it
 * was refused, so the tests check that result together with the tree. Tree sizes are checked
 * through Values, which counts containers as well as leaves. The reader is called until it returns
 * null at the end of the stream.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pintaro.Database;

namespace Pintaro.Tests.Database;

public sealed class RestProtocolTests
{
    const string Abc = """["a","b","c"]""";

    /// <summary>
    /// The less obvious rules: writing past the end of an array with a gap ("/5" after three
    /// entries) turns it into an object keyed by index. Writing null removes the entry, and parents
    /// left empty go too, so removing "/a/b" from {"a":{"b":1}} leaves null. A plain value in the
    /// way of a path is replaced by an object. A patch key may itself be a path, as in "a/c".
    /// </summary>
    [Theory]
    [InlineData(Abc, "put", "/3", "\"d\"", """["a","b","c","d"]""")]
    [InlineData(Abc, "put", "/1", "\"x\"", """["a","x","c"]""")]
    [InlineData(Abc, "put", "/5", "\"f\"", """{"0":"a","1":"b","2":"c","5":"f"}""")]
    [InlineData(Abc, "put", "/2", "null", """["a","b"]""")]
    [InlineData(Abc, "put", "/", "null", "null")]
    [InlineData(Abc, "put", "/", """{"0":"q"}""", """{"0":"q"}""")]
    [InlineData("null", "put", "/Games/0/Title", "\"Hop\"", """{"Games":{"0":{"Title":"Hop"}}}""")]
    [InlineData("""{"a":{"b":1}}""", "put", "/a/b", "null", "null")]
    [InlineData("""{"a":1}""", "put", "/a/b", "2", """{"a":{"b":2}}""")]
    [InlineData("""{"a":1}""", "put", "/x/y", "null", """{"a":1}""")]
    [InlineData(Abc, "patch", "/", """{"0":"z","3":"d"}""", """["z","b","c","d"]""")]
    [InlineData("""{"a":{"b":1,"c":2}}""", "patch", "/a", """{"b":null,"d":4}""", """{"a":{"c":2,"d":4}}""")]
    [InlineData("""{"a":{"b":1}}""", "patch", "/", """{"a/c":3}""", """{"a":{"b":1,"c":3}}""")]
    public void ChangesApplyToTheLocalCopy(string before, string kind, string path, string data, string after)
    {
        var tree = new RestJsonTree(JsonNode.Parse(before));
        var change = JsonNode.Parse(data);
        var refused = kind == "put" ? tree.Put(path, change) : tree.Patch(path, (JsonObject)change!);
        Assert.Null(refused);
        var result = tree.Root;
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(after), result), result?.ToJsonString() ?? "null");
        // Compares the count the tree keeps with a fresh count of the result, so a change that
        // miscounts fails here even when the JSON is right.
        Assert.Equal(CatalogLimits.CountValues(result), tree.Values);
    }

    static readonly CatalogLimits Small = new() { MaxPathSegments = 4, MaxValues = 10 };

    /// <summary>
    /// The starting tree has 6 values: the root, "a", its 1, "list", "p" and "q". In the last case
    /// "x" adds 4 and just fits the 10, then "y" would make 14, so "x" must not remain either. In
    /// the second case "d" makes a path of 4 parts and fits, but "e/f" makes 5 and sinks the whole
    /// patch.
    /// </summary>
    [Theory]
    [InlineData("put", "/a/b/c/d/e", "1", "5 parts (at most 4)")]
    [InlineData("patch", "/a/b/c", """{"d":1,"e/f":2}""", "5 parts (at most 4)")]
    [InlineData("put", "/x", "[1,2,3,4,5,6,7]", "more than 10 values")]
    [InlineData("patch", "/", """{"x":[1,2,3],"y":[4,5,6]}""", "more than 10 values")]
    public void AChangeBeyondTheLimitsIsRefusedWholeAndTheCopyStaysAsItWas(string kind, string path, string data, string problem)
    {
        var before = """{"a":{"b":1},"list":["p","q"]}""";
        var tree = new RestJsonTree(JsonNode.Parse(before), Small);
        var change = JsonNode.Parse(data);

        var refused = kind == "put" ? tree.Put(path, change) : tree.Patch(path, (JsonObject)change!);

        Assert.Contains(problem, refused);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(before), tree.Root));
        Assert.Equal(6, tree.Values);
    }

    [Fact]
    public void AReplacedValueFreesItsRoomForTheNextOne()
    {
        var tree = new RestJsonTree(null, Small);
        // Nine numbers and their array make exactly 10 values, the limit. If the replaced value
        // were still counted, the second round would already be refused.
        for (int round = 0; round < 50; round++)
            Assert.Null(tree.Put("/", JsonNode.Parse($"[{round},1,2,3,4,5,6,7,8]")));
        Assert.Equal(10, tree.Values);
        Assert.Null(tree.Put("/0", null));
        Assert.Equal(9, tree.Values);
    }

    [Fact]
    public void AHundredThousandPartPathIsRefusedWithoutWalkingIt()
    {
        var tree = new RestJsonTree(JsonNode.Parse("""["a"]"""));
        var path = string.Concat(Enumerable.Repeat("/x", 100_000));
        // The message holds the full number of parts, though the default limit is far lower.
        Assert.Contains("100000 parts", tree.Put(path, JsonValue.Create(1)));

    }

    [Fact]
    public void APathIsWalkedInALoopWhateverItsDepth()
    {
        // On a thread with a small stack, where walking 5,000 parts by recursion would overflow it.
        var path = string.Concat(Enumerable.Repeat("/x", 5_000));
        // The limit is raised above 5,000 so that the path is really walked and not refused for
        // its length.
        var deep = new RestJsonTree(null, new CatalogLimits { MaxPathSegments = 10_000 });
        var results = new List<object?>();
        // The thread only collects results and the asserts come after Join, because an exception
        // thrown on this thread would end the test process instead of failing the test.
        var walker = new Thread(() =>
        {
            results.Add(deep.Put(path, JsonValue.Create(1)));
            results.Add(deep.Values);
            results.Add(deep.Put(path, null));
            results.Add(deep.Root);
        }, maxStackSize: 128 * 1024);
        walker.Start();
        walker.Join();
        // No refusal, then 5,000 nodes along the path plus the root. Removing the leaf empties
        // each parent in turn, so the root ends up null.
        Assert.Equal(new object?[] { null, 5_001, null, null }, results);
    }

    /// <summary>
    /// Covers line ends of all three kinds, a missing space after the colon, several data lines
    /// joined by a newline, comments and a leading byte order mark. An event without data is not
    /// reported, one without a name is called "message", and one cut off before its blank line is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("event: put\ndata: {}\n\n", "put={}")]
    [InlineData("event: put\r\ndata: a\r\ndata:b\r\n\r\n", "put=a\nb")]
    [InlineData(": comment\revent:keep-alive\rdata: null\r\r", "keep-alive=null")]
    [InlineData("\uFEFFevent: put\n\nevent: patch\ndata: 1\n\n", "patch=1")]
    [InlineData("data: x\n\nevent: put\ndata: cut off", "message=x")]
    public async Task EventsAreReadFromTheStream(string raw, string expected)
    {
        var reader = new RestEventReader(new MemoryStream(Encoding.UTF8.GetBytes(raw)), 1000);
        var events = new List<string>();
        while (await reader.ReadAsync(CancellationToken.None) is { } e) events.Add($"{e.Name}={e.Data}");
        Assert.Equal(expected, string.Join("|", events));
    }

    /// <summary>
    /// The 5,000 letters pass the cap of 1,000 within one line. In the fourth case the second
    /// "data:" is still part of that long line and starts nothing new. In the last case the long
    /// line is a comment: the data line of the same event goes with it, and no event comes out for
    /// either.
    /// </summary>
    [Theory]
    [InlineData("event: put\ndata: ", "\n\ndata: next\n\n", "small|put=(too large)|message=next")]
    [InlineData("data: ", "\r\n\r\nevent: put\r\ndata: next\r\n\r\n", "small|message=(too large)|put=next")]
    [InlineData("data: ", "\r\rdata: next\r\r", "small|message=(too large)|message=next")]
    [InlineData("data: ", "data: same line\n\n", "small|message=(too large)")]
    [InlineData(": a comment ", "\ndata: same event\n\ndata: next\n\n", "small|message=next")]
    public async Task AnEventBeyondTheCapComesOutTooLargeAndTheStreamGoesOn(string start, string rest, string expected)
    {
        var raw = "data: small\n\n" + start + new string('x', 5000) + rest;
        // Handed over a few bytes at a time, as a network does.
        var reader = new RestEventReader(new TrickleStream(Encoding.UTF8.GetBytes(raw), 7), 1000);
        var events = new List<string>();
        while (await reader.ReadAsync(CancellationToken.None) is { } e)
            events.Add(e.Data == "small" ? "small" : $"{e.Name}={(e.TooLarge ? "(too large)" : e.Data)}");
        Assert.Equal(expected, string.Join("|", events));
    }

    /// <summary>A stream that gives at most a few bytes per read.</summary>
    sealed class TrickleStream(byte[] bytes, int perRead) : MemoryStream(bytes)
    {
        /// <summary>
        /// Both read methods are limited, so the small pieces arrive whichever one the reader
        /// calls. With 7 bytes a time, a field name or a "\r\n" pair can be split between two
        /// reads.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, perRead));
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) => base.ReadAsync(buffer[..Math.Min(buffer.Length, perRead)], token);
    }

    [Fact]
    public async Task TheCapCountsEachEventNotTheWholeStream()
    {
        // Each event is well under the cap of 1,000, but the 50 together carry 20,000 letters, so
        // a count that was not reset between events would fail early.
        var raw = string.Concat(Enumerable.Repeat("event: put\ndata: " + new string('x', 400) + "\n\n", 50));
        var reader = new RestEventReader(new MemoryStream(Encoding.UTF8.GetBytes(raw)), 1000);
        int count = 0;
        while (await reader.ReadAsync(CancellationToken.None) is { } e) { Assert.Equal(400, e.Data.Length); count++; }
        Assert.Equal(50, count);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(30_000)]
    public void ReconnectWaitsStrayAtMostAFifthEitherWayAndVary(int milliseconds)
    {
        var delay = TimeSpan.FromMilliseconds(milliseconds);
        // A fixed seed gives the same waits on each run, so the checks on their spread cannot fail
        // by chance.
        var random = new Random(7);
        var waits = Enumerable.Range(0, 200).Select(_ => RestRealtimeDatabase.Spread(delay, random)).ToList();
        Assert.All(waits, w => Assert.InRange(w, delay * 0.8, delay * 1.2));
        Assert.True(waits.Distinct().Count() > 100);
        // For a delay of 1,000 ms the waits must lie within 800 to 1,200 ms, with some below 900
        // and some above 1,100. A spread that is too narrow or goes one way only would fail.
        Assert.Contains(waits, w => w < delay * 0.9);
        Assert.Contains(waits, w => w > delay * 1.1);
    }
}
