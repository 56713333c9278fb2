/*
 * Serves live JSON values from a REST database, one background loop per subscribed path. Child
 * hands out one RestReference per normalized path; its first subscriber starts a Run, and RunAsync
 * then calls ConnectAsync over and over. ConnectAsync either follows an event stream through
 * StreamAsync and Handle, or takes a plain JSON document; both paths update the run's local copy
 * and publish it whole. The Outcome, or a ReachFailure, decides how long the loop waits before the
 * next attempt. A run ends when its last subscriber leaves, when the server cancels it, or when
 * Dispose cancels the token that the runs' sources are linked to.
 */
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
    /// <summary>
    /// Guards references and disposed, so Child cannot add a reference once Dispose has set the
    /// flag.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Keyed by normalized path and never pruned, so later callers of the same path share its
    /// stream, and a subscription the server cancelled stays cancelled for them too.
    /// </summary>
    readonly Dictionary<string, RestReference> references = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stopping = new();
    readonly HttpClient http;
    /// <summary>
    /// May carry credentials in its query: ChildUri copies the query into requests, while log texts
    /// go through Describe, which leaves it out.
    /// </summary>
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
        // The client's own timeout is switched off because the limits are set per step:
        // ConnectAsync bounds the wait for the headers and StreamAsync bounds the silence between
        // events. The connection lifetime makes new requests pick up changed DNS entries now and
        // then; it does not cut a stream that is already open.
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = Options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        })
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
        // Normalizing comes before the lookup, so different spellings that normalize alike reach
        // the same reference and share one stream.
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
        // Only the flag is changed under the lock. Cancelling runs registered callbacks on this
        // thread, so it happens after the lock is released.
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        // Cancelled before the client is disposed: requests that fail because of the disposal then
        // find their token already cancelled, and RunAsync ends quietly instead of logging an
        // error.
        stopping.Cancel();
        http.Dispose();
    }

    internal CancellationToken Stopping => stopping.Token;

    // The address without user name, password or query (which may carry an access token), for the log.
    static string Redacted(Uri u) => $"{u.Scheme}://{u.Authority}{u.AbsolutePath.TrimEnd('/')}";

    internal string Describe(string path) => path.Length == 0 ? Redacted(uri) : $"{Redacted(uri)}/{path}";

    /// <summary>
    /// Builds the request address, keeping the query of the configured address at the end. Segments
    /// are escaped one by one so the slashes between them survive: "a b/c" becomes "/a%20b/c.json".
    /// An empty path names the root, "/.json".
    /// </summary>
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

    /// <summary>
    /// Tells RunAsync what follows a connection: Dropped waits for the back-off, Polled waits for
    /// PollInterval, and Stopped ends the run for good.
    /// </summary>
    enum Outcome { Dropped, Polled, Stopped }

    /// <summary>A failed attempt to reach the database, with the reason to report.</summary>
    sealed class ReachFailure(string message) : Exception(message);

    /// <summary>The state of one running subscription: the local copy and the back-off.</summary>
    sealed class Run
    {
        /// <summary>
        /// Kept per run rather than in the reference, so a cancelled run that is still winding down
        /// cannot disturb the copy or back-off of the run that replaced it.
        /// </summary>
        public Run(CancellationTokenSource source, TimeSpan delay, JsonNode? local) { Source = source; Delay = delay; Local = local; }
        public readonly CancellationTokenSource Source;
        public CancellationToken Token => Source.Token;
        public TimeSpan Delay;
        /// <summary>
        /// Set by the first failed attempt and cleared by Connected, so a series of failures is
        /// reported once.
        /// </summary>
        public bool InOutage;
        /// <summary>
        /// The whole child as last known, null when there is no data. It survives reconnects, and
        /// only the run's own loop changes it, one event at a time, so it needs no lock.
        /// </summary>
        public JsonNode? Local;
    }

    sealed class RestReference : DatabaseReference
    {
        readonly RestRealtimeDatabase db;
        readonly string path;
        readonly string name;
        /// <summary>
        /// Guards run and cancelled, which subscribers' threads and the background loop both touch.
        /// </summary>
        readonly object runGate = new();
        Run? run;
        /// <summary>
        /// Once set it is not cleared: OnFirstSubscriber starts no further run for this reference.
        /// </summary>
        bool cancelled;

        public RestReference(RestRealtimeDatabase db, string path) : base(KeyOf(path))
        {
            this.db = db;
            this.path = path;
            name = db.Describe(path);
        }

        RestDatabaseOptions Options => db.Options;

        protected override void OnFirstSubscriber()
        {
            lock (runGate)
            {
                if (run != null || cancelled || db.Stopping.IsCancellationRequested) return;
                // The local copy starts from the value already known, so a change to a single
                // child has something to apply to. It is cloned because applying changes edits the
                // tree in place.
                var r = new Run(CancellationTokenSource.CreateLinkedTokenSource(db.Stopping), Options.InitialRetryDelay, CurrentNode?.DeepClone());
                run = r;
                // Started on the thread pool, so the subscriber's thread does no network work and
                // the lock is not held while connecting.
                Task.Run(() => RunAsync(r));
            }
        }

        protected override void OnLastSubscriberGone()
        {
            lock (runGate)
            {
                run?.Source.Cancel();
                // Cleared at once, without waiting for the old loop to finish, so a new subscriber
                // can start a fresh run straight away.
                run = null;
            }
        }

        /// <summary>
        /// Repeats connect and wait until the run is cancelled or stopped. Cancellation surfaces as
        /// an exception from whichever await is pending and is swallowed by the filter on the
        /// token; any other unexpected exception is logged and ends the run.
        /// </summary>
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
                // The field is cleared only if it still holds this run, since a newer one may have
                // taken its place. Clearing comes before disposing, so OnLastSubscriberGone cannot
                // cancel a source that is already disposed.
                lock (runGate) if (run == r) run = null;
                r.Source.Dispose();
            }
        }

        TimeSpan NextDelay(Run r)
        {
            // The current delay is used first and doubled for next time. With the default options
            // the waits are based on 1, 2, 4, 8, 16, 30, 30… seconds. The random spread comes
            // after the cap, so a 30 s delay gives a wait between 24 and 36 s.
            var wait = r.Delay;
            r.Delay = r.Delay * 2 < Options.MaxRetryDelay ? r.Delay * 2 : Options.MaxRetryDelay;
            return Spread(wait, Random.Shared);
        }

        void Connected(Run r)
        {
            // A stream that drops later therefore starts again from the initial delay, not from
            // where an earlier outage had left off.
            r.Delay = Options.InitialRetryDelay;
            r.InOutage = false;
        }

        // Subscribers hear about an outage once, and only while they have no value to keep showing.
        void Unreachable(Run r, string reason)
        {
            if (r.InOutage) return;
            r.InOutage = true;
            var message = $"{name}: cannot reach the database: {reason}";
            if (HasValue) Log.Warning($"{message}; keeping the last value and retrying");
            else PublishError(message);
        }

        async Task<Outcome> ConnectAsync(Run r)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, db.ChildUri(path));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            HttpResponseMessage response;
            // This time limit covers only the wait for the headers: the source is disposed before
            // the body is read, so a long-lived stream is not cut by it.
            using (var answer = CancellationTokenSource.CreateLinkedTokenSource(r.Token))
            {
                answer.CancelAfter(Options.ConnectTimeout);
                try
                {
                    response = await db.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!r.Token.IsCancellationRequested)
                {
                    // The run's own token is not cancelled here, so the wait ran out. It becomes a
                    // ReachFailure, which RunAsync retries, whereas a real cancellation passes
                    // through and ends the run.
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
                // The request asks for a stream, but the answer's content type decides; any other
                // type is read as one JSON document and polled.
                if (response.Content.Headers.ContentType?.MediaType == "text/event-stream")
                {
                    Connected(r);
                    return await StreamAsync(response, r).ConfigureAwait(false);
                }
                // Read and parsed before Connected is called, so an unreadable answer counts as a
                // failed attempt and the back-off keeps growing.
                var document = await ReadDocumentAsync(response, r.Token).ConfigureAwait(false);
                Connected(r);
                r.Local = document;
                // Checked again because the run may have been cancelled while the body was being
                // read.
                if (!r.Token.IsCancellationRequested) PublishValue(r.Local);
                return Outcome.Polled;
            }
        }

        async Task<JsonNode?> ReadDocumentAsync(HttpResponseMessage response, CancellationToken token)
        {
            byte[] body;
            try
            {
                body = await ReadLimitedAsync(response, Options.MaxDocumentSize, truncate: false, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidDataException)
            {
                throw new ReachFailure($"the answer could not be read: {e.Message}");
            }
            try
            {
                // A body of "null" parses to a null node, which is a valid answer meaning no data;
                // bad JSON throws instead.
                return JsonNode.Parse(body);
            }
            catch (JsonException e)
            {
                throw new ReachFailure($"the answer is not JSON (line {(e.LineNumber ?? 0) + 1})");
            }
        }

        async Task<Outcome> StreamAsync(HttpResponseMessage response, Run r)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(r.Token);
            try
            {
                var stream = await response.Content.ReadAsStreamAsync(r.Token).ConfigureAwait(false);
                await using var reader = new RestEventReader(stream, Options.MaxDocumentSize);
                while (true)
                {
                    // Restarts the silence limit before each read. Only a complete event ends the
                    // read, so a keep-alive counts as a sign of life although Handle does nothing
                    // with it.
                    idle.CancelAfter(Options.IdleTimeout);
                    var e = await reader.ReadAsync(idle.Token).ConfigureAwait(false);
                    if (e == null)
                    {
                        Log.Info($"{name}: the stream closed; reconnecting");
                        return Outcome.Dropped;
                    }
                    // Null from Handle means keep reading; an outcome closes the stream.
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

        /// <summary>
        /// Applies one event to the local copy and returns null to go on, or the outcome that ends
        /// the stream. Malformed and unknown events are skipped with a warning, leaving the copy as
        /// it was.
        /// </summary>
        Outcome? Handle(ServerEvent e, Run r)
        {
            switch (e.Name)
            {
                case "keep-alive":
                    return null;
                case "put":
                case "patch":
                    var change = Change(e);
                    if (change == null) return null;
                    var (at, data) = change.Value;
                    // A put replaces what is at the path, and null data deletes it. With a copy of
                    // {"a":{"b":1}}, putting null at "/a/b" removes b, then the emptied a, then
                    // the root, so null is published.
                    if (e.Name == "put") r.Local = RestJsonTree.Put(r.Local, at, data);
                    else if (data is JsonObject children) r.Local = RestJsonTree.Patch(r.Local, at, children);
                    else { Log.Warning($"{name}: skipped a 'patch' event whose data is not an object"); return null; }
                    if (!r.Token.IsCancellationRequested) PublishValue(r.Local);
                    return null;
                case "cancel":
                    // Set before the error is published and under the lock, so a later first
                    // subscriber does not reopen what the server has refused.
                    lock (runGate) cancelled = true;
                    PublishError($"{name}: the database cancelled the subscription: {Reason(e.Data) ?? "no reason given"}");
                    return Outcome.Stopped;
                case "auth_revoked":
                    PublishError($"{name}: the database revoked the credential: {Reason(e.Data) ?? "no reason given"}");
                    // Unlike a cancel this leads to another attempt after the back-off, and
                    // subscribers get the error even if they hold a value.
                    return Outcome.Dropped;
                default:
                    Log.Warning($"{name}: skipped an unknown event '{Printable(e.Name)}'");
                    return null;
            }
        }

        // The path and data of a put or patch; null (after a warning) when the event is malformed.
        (string path, JsonNode? data)? Change(ServerEvent e)
        {
            JsonNode? parsed;
            try { parsed = JsonNode.Parse(e.Data); }
            catch (JsonException x)
            {
                Log.Warning($"{name}: skipped a '{e.Name}' event whose data is not JSON ({x.Message})");
                return null;
            }
            // A missing "data" is malformed, but "data": null is accepted, because it is how a
            // deletion arrives.
            if (parsed is not JsonObject o
                || !o.TryGetPropertyValue("path", out var p) || p is not JsonValue pv || !pv.TryGetValue<string>(out var at) || !at.StartsWith('/')
                || !o.TryGetPropertyValue("data", out var data))
            {
                Log.Warning($"{name}: skipped a '{e.Name}' event without a path and data");
                return null;
            }
            // Cloned to get a node without a parent: a JsonNode can belong to only one tree, and
            // this one still belongs to the parsed event.
            return (at, data?.DeepClone());
        }

        // The message of a cancel or revocation: a JSON string, an object's "error" or "message", or the text itself.
        static string? Reason(string data)
        {
            string text;
            try
            {
                // Cases are tried in order, so "error" wins over "message":
                // {"error":"denied","message":"x"} gives "denied". An object with neither as a
                // string is returned as its JSON text.
                text = JsonNode.Parse(data) switch
                {
                    null => "",
                    JsonValue v when v.TryGetValue<string>(out var s) => s,
                    JsonObject o when o["error"] is JsonValue v && v.TryGetValue<string>(out var s) => s,
                    JsonObject o when o["message"] is JsonValue v && v.TryGetValue<string>(out var s) => s,
                    var n => n.ToJsonString(),
                };
            }
            catch (JsonException) { text = data; }
            // Control characters turn into spaces before trimming, so a trailing newline goes too,
            // and a text of nothing else counts as no reason.
            text = Printable(text).Trim();
            return text.Length == 0 ? null : text;
        }

        static async Task<string> ErrorTextAsync(HttpResponseMessage response, CancellationToken token)
        {
            try
            {
                // An error page cut at 4096 bytes may no longer be valid JSON; Reason then falls
                // back to the raw text.
                var body = await ReadLimitedAsync(response, 4096, truncate: true, token).ConfigureAwait(false);
                return Reason(Encoding.UTF8.GetString(body)) ?? response.ReasonPhrase ?? "";
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidDataException)
            {
                return response.ReasonPhrase ?? "";
            }
        }

        // Reads at most limit bytes: the rest is cut off (truncate) or refused.
        static async Task<byte[]> ReadLimitedAsync(HttpResponseMessage response, int limit, bool truncate, CancellationToken token)
        {
            // A declared length allows refusal before reading anything. When the length is unknown
            // the comparison is false, and the loop below enforces the limit by counting.
            if (!truncate && response.Content.Headers.ContentLength > limit) throw new InvalidDataException($"the answer is larger than {limit} bytes");
            using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the copy never exceeds the limit. With a limit of
                // 4096, 4000 bytes held and 500 just read, truncating keeps the first 96 of them.
                if (copy.Length + n > limit)
                {
                    if (truncate) { copy.Write(buffer, 0, (int)(limit - copy.Length)); break; }
                    throw new InvalidDataException($"the answer is larger than {limit} bytes");
                }
                copy.Write(buffer, 0, n);
            }
            return copy.ToArray();
        }

        // Text from a server goes into the log: keep it to one short line.
        static string Printable(string text)
        {
            var clean = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
            return clean.Length > 200 ? clean[..200] + "…" : clean;
        }
    }
}
