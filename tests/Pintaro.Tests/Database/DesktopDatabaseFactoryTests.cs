/*
 * Checks how the factory turns an address into a database: hosted addresses open a REST database,
 * file addresses and the empty one open a file database, and the rest give a reference that
 * reports an error. The error travels the same way as a value, through ValueChanged during an
 * engine step, so the tests read it from Heard. The last two tests need no frames, because they
 * only look at how paths and URIs are built.
 */
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Tests.Database;

public sealed class DesktopDatabaseFactoryTests : IDisposable
{
    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    readonly DesktopDatabaseFactory factory = new();

    public DesktopDatabaseFactoryTests()
    {
        Log.ToConsole = false;
        engine = new GameEngine(backend);
    }

    public void Dispose()
    {
        factory.Dispose();
        engine.Dispose();
    }

    [Theory]
    [InlineData("http://example.com/?auth=SECRET", "only allowed for this machine")]
    [InlineData("ftp://example.com/catalog", "neither a file: nor an https:")]
    [InlineData("catalog.json?auth=SECRET", "neither a file: nor an https:")]
    [InlineData("file:", "not a usable file address")]
    public void AnUnusableAddressTellsEverySubscriberWhy(string address, string reason)
    {
        var reference = factory.GetInstance(address).Child("Sprites");
        var first = new Heard(engine);
        var second = new Heard(engine);
        reference.ValueChanged += first.Handler;
        reference.ValueChanged += second.Handler;
        // One step must be enough, because refusing an address needs no background work to wait
        // for.
        engine.Step(1f / 60);

        foreach (var heard in new[] { first, second })
        {
            var error = Assert.Single(heard.All).DatabaseError!;
            Assert.Contains(reason, error.Message);
            Assert.DoesNotContain("SECRET", error.Message);
        }
    }

    [Theory]
    [InlineData("https://pintaro-demo.example.org", typeof(RestRealtimeDatabase))]
    [InlineData("http://127.0.0.1:9/", typeof(RestRealtimeDatabase))]
    [InlineData("http://[::1]:9/", typeof(RestRealtimeDatabase))]
    [InlineData("http://localhost:9/", typeof(RestRealtimeDatabase))]
    [InlineData("file:catalog.json", typeof(FileRealtimeDatabase))]
    [InlineData("", typeof(FileRealtimeDatabase))]
    public void AddressesOpenBySchemeAndTheSameAddressGivesTheSameDatabase(string address, Type kind)
    {
        var db = factory.GetInstance(address);
        Assert.IsType(kind, db);
        Assert.Same(db, factory.GetInstance(address));
        // Disposing must also make the factory forget the database, or the next call would hand
        // out a dead one.
        db.Dispose();
        Assert.NotSame(db, factory.GetInstance(address));
    }

    [Fact]
    public void FileAddressesNameABundledFileOrAnAbsoluteOne()
    {
        // The space matters: as a URI the name holds "my%20catalog.json", which must be unescaped,
        // while the plain "file:" form keeps the space as it is.
        var outside = Path.Combine(Path.GetTempPath(), "my catalog.json");
        Assert.Equal(Path.GetFullPath(Path.Combine(ImageDownloads.AssetsRoot, "catalog.json")), DesktopDatabaseFactory.FilePathOf("file:catalog.json"));
        Assert.Equal(outside, DesktopDatabaseFactory.FilePathOf(new Uri(outside).AbsoluteUri));
        Assert.Equal(outside, DesktopDatabaseFactory.FilePathOf("file:" + outside));
    }

    [Fact]
    public void AHostedAddressKeepsItsAccessTokenOutOfTheLogAndInTheRequest()
    {
        // The request address is the base path, then the child, then ".json", then the query. The
        // user and password part appears in neither result, and Describe leaves out the query as
        // well.
        using var db = new RestRealtimeDatabase("https://user:pw@pintaro-demo.example.org/base/?auth=SECRET", new RestDatabaseOptions());
        Assert.Equal("https://pintaro-demo.example.org/base/Games/0.json?auth=SECRET", db.ChildUri("Games/0").AbsoluteUri);
        Assert.Equal("https://pintaro-demo.example.org/base/Games", db.Describe("Games"));
    }
}
