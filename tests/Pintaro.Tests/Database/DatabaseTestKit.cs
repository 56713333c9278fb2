using Pintaro.Engine;

namespace Pintaro.Tests.Database;

/// <summary>Collects the notifications of one subscription, checking that each came on the main thread.</summary>
sealed class Heard
{
    readonly GameEngine engine;
    public Heard(GameEngine engine) { this.engine = engine; }

    public readonly List<ValueChangedEventArgs> All = new();
    public bool AllOnMainThread { get; private set; } = true;

    public void Handler(object? sender, ValueChangedEventArgs e)
    {
        AllOnMainThread &= engine.IsMainThread;
        All.Add(e);
    }

    public int Count => All.Count;
    public ValueChangedEventArgs Last => All[^1];
    public bool LastIs(string json) => Count > 0 && Last.Snapshot != null && System.Text.Json.Nodes.JsonNode.DeepEquals(Last.Snapshot.Node, System.Text.Json.Nodes.JsonNode.Parse(json));
}

static class Frames
{
    /// <summary>Steps frames, giving the background work real time between them, until the condition holds (10 s at most).</summary>
    public static bool Until(GameEngine engine, Func<bool> condition) =>
        engine.RunUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(2);
            return false;
        }, maxFrames: 5000);

    /// <summary>Steps frames for a while of real time (to show that something does not happen).</summary>
    public static void For(GameEngine engine, TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end) { engine.Step(1f / 60); Thread.Sleep(2); }
    }
}
