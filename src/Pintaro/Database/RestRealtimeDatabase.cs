using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pintaro.Engine;

namespace Pintaro.Database;

/// <summary>
/// A hosted realtime JSON database reached over its REST interface. Each subscribed reference
/// keeps one server-sent-event stream of <c>{address}/{child}.json</c> open, applies the streamed
/// changes to a local copy and tells its subscribers the whole child. Dropped streams reconnect
/// with a growing back-off; while disconnected the last value stays.
/// </summary>
public sealed class RestRealtimeDatabase : IRealtimeDatabase
{
    readonly object gate = new();
    readonly Dictionary<string, RestReference> references = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stopping = new();
    readonly HttpClient http;
    readonly Uri uri;
    bool disposed;

    /// <exception cref="ArgumentException">The address is not https (or http on this machine).</exception>
    public RestRealtimeDatabase(string address, RestDatabaseOptions? options = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) throw new ArgumentException($"'{address}' is not a web address", nameof(address));
        if (Refusal(parsed) is string why) throw new ArgumentException(why, nameof(address));
        Address = address;
        uri = parsed;
        Options = options ?? new RestDatabaseOptions();
        http = new HttpClient(SecureConnections.Guard(new SocketsHttpHandler
        {
            ConnectTimeout = Options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        }))
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string Address { get; }
    public RestDatabaseOptions Options { get; }
    public bool IsDisposed { get { lock (gate) return disposed; } }

    /// <summary>Why an address may not be used (null when it may): https anywhere, plain http only on this machine.</summary>
    public static string? Refusal(Uri address)
        => OutsideAddresses.Refusal(address) is { } why ? $"{Redacted(address)}: {why}" : null;

    public IDatabaseReference Child(string path)
    {
        var normalized = DatabaseReference.NormalizePath(path);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!references.TryGetValue(normalized, out var r))
                references.Add(normalized, r = new RestReference(this, normalized));
            return r;
        }
    }

    /// <summary>Stops every stream and poll of this database.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        stopping.Cancel();
        http.Dispose();
    }

    internal CancellationToken Stopping => stopping.Token;

    // The address without user name, password or query (which may carry an access token), for the log.
    static string Redacted(Uri u) => $"{u.Scheme}://{u.Authority}{u.AbsolutePath.TrimEnd('/')}";

    internal string Describe(string path) => path.Length == 0 ? Redacted(uri) : $"{Redacted(uri)}/{path}";

    internal Uri ChildUri(string path)
    {
        var sb = new StringBuilder();
        sb.Append(uri.Scheme).Append("://").Append(uri.Authority).Append(uri.AbsolutePath.TrimEnd('/')).Append('/');
        sb.Append(string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString)));
        sb.Append(".json").Append(uri.Query);
        return new Uri(sb.ToString());
    }

    /// <summary>How far a reconnect wait may stray from the back-off, either way.</summary>
    internal const double RetrySpread = 0.2;

    /// <summary>
    /// A reconnect wait spread at random around <paramref name="delay"/> (within a fifth either
    /// way), so the many players a server dropped at once do not all come back at the same instant.
    /// </summary>
    internal static TimeSpan Spread(TimeSpan delay, Random random)
        => delay * (1 + RetrySpread * (2 * random.NextDouble() - 1));

    enum Outcome { Dropped, Polled, Stopped, Flooded }

    /// <summary>A failed attempt to reach the database, with the reason to report.</summary>
    sealed class ReachFailure(string message) : Exception(message);

    /// <summary>The state of one running subscription: the back-off, and why its last stream was dropped.</summary>
    sealed class Run
    {
        public Run(CancellationTokenSource source, TimeSpan delay) { Source = source; Delay = delay; }
        public readonly CancellationTokenSource Source;
        public CancellationToken Token => Source.Token;
        public TimeSpan Delay;
        public bool InOutage;
        /// <summary>Why the last stream was dropped for sending too much; while set, connecting again does not reset the back-off.</summary>
        public string? Flood;
    }

    /// <summary>What a stream brought, waiting for the next frame: a put or patch of data at a path, or an error to tell.</summary>
    readonly record struct Change(string Kind, string Path, JsonNode? Data, string? Error = null);

    sealed class RestReference : DatabaseReference
    {
        readonly RestRealtimeDatabase db;
        readonly string path;
        readonly string name;
        readonly object runGate = new();
        Run? run;
        bool cancelled;

        // Changes read since the last frame; one flush a frame applies them all.
        readonly object batchGate = new();
        List<Change> batch = new();
        long batchBytes;
        bool flushPosted;
        GameEngine? engine;
        // The local copy of the child; only the flush touches it.
        readonly RestJsonTree tree;
        // What has been said about dropped events since the stream connected: each kind once.
        readonly HashSet<string> told = new();

        public RestReference(RestRealtimeDatabase db, string path) : base(KeyOf(path))
        {
            this.db = db;
            this.path = path;
            name = db.Describe(path);
            tree = new RestJsonTree(null, db.Options.Limits);
        }

        RestDatabaseOptions Options => db.Options;

        protected override void OnFirstSubscriber()
        {
            lock (batchGate) engine = GameEngine.Current;
            lock (runGate)
            {
                if (run != null || cancelled || db.Stopping.IsCancellationRequested) return;
                var r = new Run(CancellationTokenSource.CreateLinkedTokenSource(db.Stopping), Options.InitialRetryDelay);
                run = r;
                Task.Run(() => RunAsync(r));
            }
        }

        protected override void OnLastSubscriberGone()
        {
            lock (runGate)
            {
                run?.Source.Cancel();
                run = null;
            }
        }

        async Task RunAsync(Run r)
        {
            try
            {
                while (!r.Token.IsCancellationRequested)
                {
                    TimeSpan wait;
                    try
                    {
                        var outcome = await ConnectAsync(r).ConfigureAwait(false);
                        if (outcome == Outcome.Stopped) return;
                        wait = outcome == Outcome.Polled ? Options.PollInterval : NextDelay(r);
                        if (outcome == Outcome.Flooded)
                            Log.Warning($"{name}: {r.Flood}; the stream is dropped and tried again in {wait.TotalSeconds:0.#} s");
                    }
                    catch (ReachFailure e)
                    {
                        Unreachable(r, e.Message);
                        wait = NextDelay(r);
                    }
                    await Task.Delay(wait, r.Token).ConfigureAwait(false);
                }
            }
            catch (Exception) when (r.Token.IsCancellationRequested) { }
            catch (Exception e)
            {
                Log.Error($"{name}: the subscription stopped: {e.Message}");
            }
            finally
            {
                lock (runGate) if (run == r) run = null;
                r.Source.Dispose();
            }
        }

        TimeSpan NextDelay(Run r)
        {
            var wait = r.Delay;
            r.Delay = r.Delay * 2 < Options.MaxRetryDelay ? r.Delay * 2 : Options.MaxRetryDelay;
            return Spread(wait, Random.Shared);
        }

        void Connected(Run r)
        {
            // A server that floods every stream it opens keeps backing off until one stays calm.
            if (r.Flood == null) r.Delay = Options.InitialRetryDelay;
            r.InOutage = false;
            lock (told) told.Clear();
        }

        void Calm(Run r)
        {
            r.Flood = null;
            r.Delay = Options.InitialRetryDelay;
        }

        // Subscribers hear about an outage once, and only while they have no value to keep showing.
        void Unreachable(Run r, string reason)
        {
            if (r.InOutage) return;
            r.InOutage = true;
            var message = $"{name}: cannot reach the database: {reason}";
            if (HasValue) Log.Warning($"{message}; keeping the last value and retrying");
            else Enqueue(new Change("error", "", null, message), 0);
        }

        async Task<Outcome> ConnectAsync(Run r)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, db.ChildUri(path));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            HttpResponseMessage response;
            using (var answer = CancellationTokenSource.CreateLinkedTokenSource(r.Token))
            {
                answer.CancelAfter(Options.ConnectTimeout);
                try
                {
                    response = await db.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!r.Token.IsCancellationRequested)
                {
                    throw new ReachFailure($"no answer within {Options.ConnectTimeout.TotalSeconds:0.#} s");
                }
                catch (HttpRequestException e)
                {
                    throw new ReachFailure(e.Message);
                }
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode)
                    throw new ReachFailure($"HTTP {(int)response.StatusCode} {await ErrorTextAsync(response, r.Token).ConfigureAwait(false)}".TrimEnd());
                if (response.Content.Headers.ContentType?.MediaType == "text/event-stream")
                {
                    Connected(r);
                    return await StreamAsync(response, r).ConfigureAwait(false);
                }
                var (document, size) = await ReadDocumentAsync(response, r.Token).ConfigureAwait(false);
                Connected(r);
                Enqueue(new Change("put", "/", document), size);
                return Outcome.Polled;
            }
        }

        async Task<(JsonNode? document, int size)> ReadDocumentAsync(HttpResponseMessage response, CancellationToken token)
        {
            byte[] body;
            try
            {
                body = await ReadLimitedAsync(response, Options.Limits.MaxDocumentBytes, truncate: false, Options.BodyTimeout, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidDataException or TimeoutException)
            {
                throw new ReachFailure($"the answer could not be read: {e.Message}");
            }
            var document = Options.Limits.Parse(body, envelope: 0, out var problem);
            if (problem != null) throw new ReachFailure($"the answer cannot be used: {problem}");
            return (document, body.Length);
        }

        async Task<Outcome> StreamAsync(HttpResponseMessage response, Run r)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(r.Token);
            var meter = new StreamMeter(Options.FloodWindow, Options.MaxEventsPerWindow, Options.MaxBytesPerWindow);
            try
            {
                var stream = await response.Content.ReadAsStreamAsync(r.Token).ConfigureAwait(false);
                await using var reader = new RestEventReader(stream, Options.Limits.MaxDocumentBytes);
                while (true)
                {
                    idle.CancelAfter(Options.IdleTimeout);
                    var e = await reader.ReadAsync(idle.Token).ConfigureAwait(false);
                    if (e == null)
                    {
                        Log.Info($"{name}: the stream closed; reconnecting");
                        return Outcome.Dropped;
                    }
                    if (meter.Count(e.Value.TooLarge ? Options.Limits.MaxDocumentBytes : e.Value.Data.Length) is { } flood)
                    {
                        r.Flood = flood;
                        return Outcome.Flooded;
                    }
                    if (meter.Calm) Calm(r);
                    if (Handle(e.Value, r) is Outcome outcome) return outcome;
                }
            }
            catch (OperationCanceledException) when (!r.Token.IsCancellationRequested)
            {
                Log.Info($"{name}: nothing heard for {Options.IdleTimeout.TotalSeconds:0.#} s; reconnecting");
                return Outcome.Dropped;
            }
            catch (Exception e) when (!r.Token.IsCancellationRequested && e is IOException or HttpRequestException or InvalidDataException)
            {
                Log.Info($"{name}: the stream broke ({e.Message}); reconnecting");
                return Outcome.Dropped;
            }
        }

        Outcome? Handle(ServerEvent e, Run r)
        {
            if (e.TooLarge)
            {
                Skipped("size", $"skipped a '{Printable(e.Name)}' event larger than {Options.Limits.MaxDocumentBytes} bytes");
                return null;
            }
            switch (e.Name)
            {
                case "keep-alive":
                    return null;
                case "put":
                case "patch":
                    if (Change(e) is not { } change) return null;
                    if (Enqueue(change, e.Data.Length)) return null;
                    // The frames have not kept up (the game was held up): a new stream brings the whole value again.
                    r.Flood = "more events arrived than the game could take while it was held up";
                    return Outcome.Flooded;
                case "cancel":
                    lock (runGate) cancelled = true;
                    Enqueue(new Change("error", "", null, $"{name}: the database cancelled the subscription: {Reason(e.Data) ?? "no reason given"}"), 0);
                    return Outcome.Stopped;
                case "auth_revoked":
                    Enqueue(new Change("error", "", null, $"{name}: the database revoked the credential: {Reason(e.Data) ?? "no reason given"}"), 0);
                    return Outcome.Dropped;
                default:
                    Skipped("unknown", $"skipped an unknown event '{Printable(e.Name)}'");
                    return null;
            }
        }

        // The path and data of a put or patch; null (after a warning) when the event is malformed.
        Change? Change(ServerEvent e)
        {
            var parsed = Options.Limits.Parse(Encoding.UTF8.GetBytes(e.Data), envelope: 1, out var problem);
            if (problem != null)
            {
                Skipped("json", $"skipped a '{e.Name}' event: {problem}");
                return null;
            }
            if (parsed is not JsonObject o
                || !o.TryGetPropertyValue("path", out var p) || p is not JsonValue pv || !pv.TryGetValue<string>(out var at) || !at.StartsWith('/')
                || !o.TryGetPropertyValue("data", out var data))
            {
                Skipped("shape", $"skipped a '{e.Name}' event without a path and data");
                return null;
            }
            if (e.Name == "patch" && data is not JsonObject)
            {
                Skipped("patch", "skipped a 'patch' event whose data is not an object");
                return null;
            }
            o.Remove("data");
            return new Change(e.Name, at, data);
        }

        // A malformed event is told once per connection: a stream full of them must not fill the log.
        void Skipped(string kind, string what)
        {
            lock (told) if (!told.Add(kind)) return;
            Log.Warning($"{name}: {what}; more like it are skipped without a word until the stream reconnects");
        }

        /// <summary>Adds a change for the next frame; false when the frames have fallen too far behind to hold more.</summary>
        bool Enqueue(Change change, int size)
        {
            GameEngine? post;
            lock (batchGate)
            {
                if (batch.Count >= Options.MaxEventsPerWindow || batchBytes + size > Options.MaxBytesPerWindow) return false;
                batch.Add(change);
                batchBytes += size;
                if (flushPosted) return true;
                flushPosted = true;
                post = engine;
            }
            if (post != null) post.Post(Flush);
            else Flush();
            return true;
        }

        /// <summary>
        /// Applies the changes of one frame to the local copy and tells the subscribers once: the
        /// newest state wins, so a flood costs a copy of the child a frame, not one per event.
        /// </summary>
        void Flush()
        {
            List<Change> changes;
            lock (batchGate)
            {
                changes = batch;
                batch = new List<Change>();
                batchBytes = 0;
                flushPosted = false;
            }
            bool changed = false;
            foreach (var c in changes)
            {
                if (c.Error != null)
                {
                    if (changed) PublishValue(tree.Root);
                    changed = false;
                    PublishError(c.Error);
                    continue;
                }
                var refused = c.Kind == "patch" ? tree.Patch(c.Path, (JsonObject)c.Data!) : tree.Put(c.Path, c.Data);
                if (refused == null) changed = true;
                // A whole value beyond the limits leaves nothing to show: the subscribers hear why.
                else if (c.Kind == "put" && c.Path == "/") PublishError($"{name}: the catalog cannot be used: {refused}");
                else Skipped("limits", $"dropped a '{c.Kind}' event: {refused}");
            }
            if (changed) PublishValue(tree.Root);
        }

        // The message of a cancel or revocation: a JSON string, an object's "error" or "message", or the text itself.
        static string? Reason(string data)
        {
            string text;
            try
            {
                text = JsonNode.Parse(data, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) switch
                {
                    null => "",
                    JsonValue v when v.TryGetValue<string>(out var s) => s,
                    JsonObject o when o["error"] is JsonValue v && v.TryGetValue<string>(out var s) => s,
                    JsonObject o when o["message"] is JsonValue v && v.TryGetValue<string>(out var s) => s,
                    var n => n.ToJsonString(),
                };
            }
            catch (JsonException) { text = data; }
            text = Printable(text).Trim();
            return text.Length == 0 ? null : text;
        }

        async Task<string> ErrorTextAsync(HttpResponseMessage response, CancellationToken token)
        {
            try
            {
                var body = await ReadLimitedAsync(response, 4096, truncate: true, Options.BodyTimeout, token).ConfigureAwait(false);
                return Reason(Encoding.UTF8.GetString(body)) ?? response.ReasonPhrase ?? "";
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidDataException or TimeoutException)
            {
                return response.ReasonPhrase ?? "";
            }
        }

        // Reads at most limit bytes (the rest is cut off, or refused) within the time limit, however slowly they come.
        static async Task<byte[]> ReadLimitedAsync(HttpResponseMessage response, int limit, bool truncate, TimeSpan within, CancellationToken token)
        {
            if (!truncate && response.Content.Headers.ContentLength > limit) throw new InvalidDataException($"the answer is larger than {limit} bytes");
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
            deadline.CancelAfter(within);
            try
            {
                using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                using var copy = new MemoryStream();
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(buffer, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    if (copy.Length + n > limit)
                    {
                        if (truncate) { copy.Write(buffer, 0, (int)(limit - copy.Length)); break; }
                        throw new InvalidDataException($"the answer is larger than {limit} bytes");
                    }
                    copy.Write(buffer, 0, n);
                }
                return copy.ToArray();
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new TimeoutException($"the answer did not arrive whole within {within.TotalSeconds:0.#} s");
            }
        }

        // Text from a server goes into the log: keep it to one short line.
        static string Printable(string text)
        {
            var clean = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
            return clean.Length > 200 ? clean[..200] + "…" : clean;
        }
    }
}
