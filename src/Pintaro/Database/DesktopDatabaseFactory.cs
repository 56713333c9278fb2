using Pintaro.Engine;

namespace Pintaro.Database;

/// <summary>
/// Opens the game's catalogs by address: <c>file:catalog.json</c> (a file in the bundled assets
/// folder), <c>file:///path/catalog.json</c> (any file on this machine), <c>https://…</c> (a hosted
/// realtime database) and, for this machine only, <c>http://127.0.0.1…</c>. The same address gives
/// the same open database until it is disposed. An address that cannot be used gives a database
/// whose every subscription hears an error saying why, so the game logs it and goes on.
/// </summary>
public sealed class DesktopDatabaseFactory : IRealtimeDatabaseFactory, IDisposable
{
    /// <summary>The catalog shipped with the game.</summary>
    public const string BundledCatalogAddress = "file:catalog.json";

    readonly object gate = new();
    readonly Dictionary<string, IRealtimeDatabase> open = new(StringComparer.Ordinal);

    public string DefaultAddress { get; set; } = BundledCatalogAddress;

    /// <summary>Back-off, polling and limits for hosted databases opened from now on.</summary>
    public RestDatabaseOptions RestOptions { get; set; } = new();

    /// <summary>How often file catalogs opened from now on are checked for changes.</summary>
    public TimeSpan FilePollInterval { get; set; } = FileRealtimeDatabase.DefaultPollInterval;

    /// <summary>The database at the address (the default address when it is empty).</summary>
    public IRealtimeDatabase GetInstance(string address)
    {
        address = string.IsNullOrWhiteSpace(address) ? DefaultAddress : address.Trim();
        lock (gate)
        {
            if (open.TryGetValue(address, out var db) && !IsDisposed(db)) return db;
            db = Open(address);
            open[address] = db;
            return db;
        }
    }

    /// <summary>Closes every database this factory opened.</summary>
    public void Dispose()
    {
        IRealtimeDatabase[] all;
        lock (gate)
        {
            all = open.Values.ToArray();
            open.Clear();
        }
        foreach (var db in all) db.Dispose();
    }

    IRealtimeDatabase Open(string address)
    {
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = FilePathOf(address);
            return path != null
                ? new FileRealtimeDatabase(address, path, FilePollInterval)
                : new RefusedDatabase(address, $"'{address}' is not a usable file address");
        }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            var refusal = RestRealtimeDatabase.Refusal(uri);
            return refusal == null ? new RestRealtimeDatabase(address, RestOptions) : new RefusedDatabase(address, refusal);
        }
        return new RefusedDatabase(address, $"'{ShortForm(address)}' is neither a file: nor an https: database address");
    }

    /// <summary>
    /// The file a file: address names: <c>file:name.json</c> lies in the bundled assets folder,
    /// <c>file:///abs/name.json</c> and <c>file:/abs/name.json</c> anywhere. Null when it names none.
    /// </summary>
    public static string? FilePathOf(string address)
    {
        var rest = address[(address.IndexOf(':') + 1)..];
        try
        {
            if (rest.StartsWith("//", StringComparison.Ordinal))
                return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? Path.GetFullPath(uri.LocalPath) : null;
            rest = Uri.UnescapeDataString(rest);
            if (rest.Length == 0) return null;
            return Path.IsPathRooted(rest) ? Path.GetFullPath(rest) : Path.GetFullPath(Path.Combine(ImageDownloads.AssetsRoot, rest));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    static bool IsDisposed(IRealtimeDatabase db) => db switch
    {
        FileRealtimeDatabase f => f.IsDisposed,
        RestRealtimeDatabase r => r.IsDisposed,
        RefusedDatabase x => x.IsDisposed,
        _ => false,
    };

    // An address may carry an access token in its query: the log gets the part before it.
    static string ShortForm(string address)
    {
        int cut = address.IndexOfAny(['?', '#']);
        return cut < 0 ? address : address[..cut];
    }

    /// <summary>A database that cannot be opened: every subscription hears why.</summary>
    sealed class RefusedDatabase : IRealtimeDatabase
    {
        readonly string reason;
        readonly Dictionary<string, RefusedReference> references = new(StringComparer.Ordinal);

        public RefusedDatabase(string address, string reason) { Address = address; this.reason = reason; }

        public string Address { get; }
        public bool IsDisposed { get; private set; }

        public IDatabaseReference Child(string path)
        {
            var normalized = DatabaseReference.NormalizePath(path);
            lock (references)
            {
                if (!references.TryGetValue(normalized, out var r))
                    references.Add(normalized, r = new RefusedReference(DatabaseReference.KeyOf(normalized), reason));
                return r;
            }
        }

        public void Dispose() => IsDisposed = true;
    }

    sealed class RefusedReference : DatabaseReference
    {
        public RefusedReference(string key, string reason) : base(key) => PublishError(reason);
    }
}
