using System.Text.Json.Nodes;
using Pintaro.Engine;

namespace Pintaro.Database;

/// <summary>
/// The subscriber side of a desktop database reference: it remembers the last value it handed
/// out and delivers notifications on the main thread of the engine that was running when the
/// handler subscribed. Sources (a watched file, a network stream) publish from any thread, as
/// often as they like: a subscriber hears at most one notification a frame, the newest, so a
/// flood of changes costs the game work in proportion to its frames, not to the changes.
/// </summary>
public abstract class DatabaseReference : IDatabaseReference
{
    sealed class Subscription
    {
        public Subscription(EventHandler<ValueChangedEventArgs> handler, GameEngine? engine) { Handler = handler; Engine = engine; }
        public readonly EventHandler<ValueChangedEventArgs> Handler;
        public readonly GameEngine? Engine;
        public volatile bool Active = true;
        // The newest notification not yet delivered; while there is one, a delivery is on its way.
        public ValueChangedEventArgs? Waiting;
    }

    readonly object gate = new();
    readonly List<Subscription> subscriptions = new();
    DataSnapshot? current;
    DatabaseError? error;
    bool errorSinceValue;

    protected DatabaseReference(string key) { Key = key; }

    public string Key { get; }

    /// <summary>
    /// Subscribes a handler. It hears the current value (or the current error when no value has
    /// arrived yet) on the next frame, and every change after that.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add
        {
            if (value == null) return;
            bool first;
            List<Action>? now = null;
            lock (gate)
            {
                var s = new Subscription(value, GameEngine.Current);
                subscriptions.Add(s);
                first = subscriptions.Count == 1;
                if (current != null) Deliver(s, new ValueChangedEventArgs(current, null), ref now);
                else if (error != null) Deliver(s, new ValueChangedEventArgs(null, error), ref now);
            }
            Run(now);
            if (first) OnFirstSubscriber();
        }
        remove
        {
            if (value == null) return;
            bool last = false;
            lock (gate)
            {
                int i = subscriptions.FindLastIndex(s => s.Handler == value);
                if (i < 0) return;
                subscriptions[i].Active = false;
                subscriptions.RemoveAt(i);
                last = subscriptions.Count == 0;
            }
            if (last) OnLastSubscriberGone();
        }
    }

    /// <summary>True once a value has been delivered (it stays through later errors and outages).</summary>
    public bool HasValue { get { lock (gate) return current != null; } }

    /// <summary>The last value delivered, or null.</summary>
    protected JsonNode? CurrentNode { get { lock (gate) return current?.Node; } }

    protected virtual void OnFirstSubscriber() { }
    protected virtual void OnLastSubscriberGone() { }

    /// <summary>
    /// Delivers the value when it differs from the one delivered last, or when an error has been
    /// delivered since (so listeners that saw the error hear the good value again). The node is copied.
    /// </summary>
    protected bool PublishValue(JsonNode? node)
    {
        List<Action>? now = null;
        lock (gate)
        {
            if (current != null && !errorSinceValue && JsonNode.DeepEquals(current.Node, node)) return false;
            current = new DataSnapshot(Key, node?.DeepClone());
            error = null;
            errorSinceValue = false;
            var args = new ValueChangedEventArgs(current, null);
            foreach (var s in subscriptions) Deliver(s, args, ref now);
        }
        Run(now);
        return true;
    }

    /// <summary>Delivers an error. The last value stays the current one for later subscribers.</summary>
    protected void PublishError(string message)
    {
        List<Action>? now = null;
        lock (gate)
        {
            error = new DatabaseError(message);
            errorSinceValue = true;
            var args = new ValueChangedEventArgs(null, error);
            foreach (var s in subscriptions) Deliver(s, args, ref now);
        }
        Run(now);
    }

    // Called under the lock, so that a newer notification always replaces an older one that has
    // not gone out yet, even for a subscriber that joins while a change is on its way.
    void Deliver(Subscription s, ValueChangedEventArgs args, ref List<Action>? now)
    {
        if (s.Engine == null)
        {
            (now ??= new()).Add(() => Invoke(s, args));
            return;
        }
        bool onItsWay = s.Waiting != null;
        s.Waiting = args;
        if (!onItsWay) s.Engine.Post(() => DeliverWaiting(s));
    }

    void DeliverWaiting(Subscription s)
    {
        ValueChangedEventArgs? args;
        lock (gate)
        {
            args = s.Waiting;
            s.Waiting = null;
        }
        if (args != null) Invoke(s, args);
    }

    static void Run(List<Action>? actions)
    {
        if (actions != null) foreach (var a in actions) a();
    }

    void Invoke(Subscription s, ValueChangedEventArgs args)
    {
        if (!s.Active) return;
        // A handler of a destroyed scene component would work on objects that are gone: the
        // subscription ends with its component.
        if (s.Handler.Target is Component c && c.IsDestroyed)
        {
            ValueChanged -= s.Handler;
            return;
        }
        s.Handler(this, args);
    }

    /// <summary>Slash-separated child path without empty parts ("/a//b/" is "a/b").</summary>
    internal static string NormalizePath(string? path) =>
        string.Join('/', (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries));

    internal static string KeyOf(string normalizedPath)
    {
        int slash = normalizedPath.LastIndexOf('/');
        return slash < 0 ? normalizedPath : normalizedPath[(slash + 1)..];
    }
}
