using System.Collections.Concurrent;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Tests.CanvasTests;

/// <summary>
/// The save files on disk, watched: which thread wrote, and (when asked) a write that waits until
/// the test lets it go, as a slow disk would.
/// </summary>
sealed class WatchedSaveData(ISaveData files) : ISaveData
{
    public readonly ConcurrentQueue<int> WritingThreads = new();
    public readonly SemaphoreSlim WriteStarted = new(0);
    public ManualResetEventSlim? Hold;

    public bool Exists(string name) => files.Exists(name);
    public byte[]? Read(string name) => files.Read(name);
    public string? Stamp(string name) => files.Stamp(name);

    public readonly ConcurrentQueue<string> Written = new();
    public bool Delete(string name) => files.Delete(name);

    public void Write(string name, byte[] bytes)
    {
        Written.Enqueue(name);
        WritingThreads.Enqueue(Environment.CurrentManagedThreadId);
        WriteStarted.Release();
        Hold?.Wait();
        files.Write(name, bytes);
    }
}

public sealed class AutosaveTests : IDisposable
{
    const string Key = "ColoringList5";
    readonly BoardScene scene = new();
    readonly WatchedSaveData store;
    /// <summary>
    /// Taken while the test object is built; the tests step the engine from this same thread, so it
    /// stands for the main thread.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public AutosaveTests()
    {
        // The BoardScene constructor installs its own in-memory store, so this replacement has to
        // come after it. The saves lie under the scene's temporary folder and are deleted with it.
        store = new WatchedSaveData(new FileSaveData(Path.Combine(scene.Assets, "saves")));
        Services.SaveData = store;
    }

    public void Dispose()
    {
        // Frees a writer still held by a test that failed midway, before the scene is closed.
        store.Hold?.Set();
        scene.Dispose();
    }

    PintaroManager Open(TimeSpan delay)
    {
        PintaroManager.AutosaveDelay = delay;
        var m = scene.Open(id: Key);
        scene.Pencil();
        return m;
    }

    void Stroke(int y) => scene.Drag((100, y), (300, y), (500, y));

    [Theory]
    [InlineData("stroke")]
    [InlineData("clear")]
    [InlineData("undo")]
    [InlineData("redo")]
    public void EveryNewStateOfThePictureIsWrittenOffTheMainThread(string change)
    {
        var m = Open(TimeSpan.Zero);
        Stroke(100);
        Stroke(200);
        if (change == "redo") m.OnUndoButtonClicked();
        m.autosave!.WaitUntilIdle();
        int before = store.WritingThreads.Count;
        var page = (byte[])m.pixels!.Clone();

        switch (change)
        {
            case "stroke": Stroke(300); break;
            case "clear": m.OnClearButtonClicked(); break;
            case "undo": m.OnUndoButtonClicked(); break;
            case "redo": m.OnRedoButtonClicked(); break;
        }
        m.autosave!.WaitUntilIdle();

        // A clear writes the page before it too, so that undo can bring it back another day.
        Assert.Equal(before + (change == "clear" ? 2 : 1), store.WritingThreads.Count);
        Assert.DoesNotContain(mainThread, store.WritingThreads);
        Assert.Equal(m.pixels, store.Read(Key));
        if (change == "clear") Assert.Equal(page, store.Read(PintaroManager.BeforeClearKey(Key)));
    }

    /// <summary>
    /// The page before a clear is written first, with no delay, and the cleared page only after it,
    /// even while the disk is slow: a kill in between never leaves a white canvas with nothing to undo to.
    /// </summary>
    [Fact]
    public void TheClearedPageReachesTheDiskOnlyAfterThePageBeforeIt()
    {
        var m = Open(TimeSpan.Zero);
        Stroke(100);
        m.autosave!.WaitUntilIdle();
        var painting = (byte[])m.pixels!.Clone();
        while (store.Written.TryDequeue(out _)) { }
        while (store.WriteStarted.Wait(0)) { }
        store.Hold = new ManualResetEventSlim(false);

        m.OnClearButtonClicked();
        Assert.True(store.WriteStarted.Wait(TimeSpan.FromSeconds(30)), "nothing was written after the clear");
        // Time for the cleared canvas to overtake, were it free to.
        Thread.Sleep(100);
        // The disk holds the page before the clear; the cleared canvas waits behind it.
        Assert.Equal(new[] { PintaroManager.BeforeClearKey(Key) }, store.Written.ToArray());
        store.Hold.Set();
        m.autosave.WaitUntilIdle();

        Assert.Equal(new[] { PintaroManager.BeforeClearKey(Key), Key }, store.Written.ToArray());
        Assert.Equal(painting, store.Read(PintaroManager.BeforeClearKey(Key)));
        Assert.Equal(m.pixels, store.Read(Key));
    }

    [Fact]
    public void HomeWritesTheNewestStateItselfAndDropsTheWaitingOne()
    {
        var m = Open(Timeout.InfiniteTimeSpan);
        Stroke(100);
        Stroke(200);
        Assert.Empty(store.WritingThreads);

        m.OnHomeButtonClicked();
        scene.Engine.Step(1f / 60);

        Assert.Equal(mainThread, Assert.Single(store.WritingThreads));
        Assert.Equal(m.pixels, store.Read(Key));
    }

    [Fact]
    public void TheNewestStateWinsWhileAWriteIsUnderWay()
    {
        var m = Open(TimeSpan.Zero);
        store.Hold = new ManualResetEventSlim(false);
        Stroke(100);
        Assert.True(store.WriteStarted.Wait(TimeSpan.FromSeconds(30)), "the first change was never written");

        // The disk is stuck on the first state; painting goes on meanwhile, and only the last state waits.
        Stroke(200);
        Stroke(300);
        // Copied before the writer is released, as the state that must end up on disk.
        var newest = (byte[])m.pixels!.Clone();
        store.Hold.Set();
        m.autosave!.WaitUntilIdle();

        // Three strokes give two writes: the held first state and the last one. The state after
        // the second stroke was replaced while waiting.
        Assert.Equal(2, store.WritingThreads.Count);
        Assert.Equal(newest, store.Read(Key));
    }

    [Fact]
    public void LeavingTheScreenAnotherWayWritesWhatIsWaiting()
    {
        var m = Open(Timeout.InfiniteTimeSpan);
        Stroke(100);
        var painted = (byte[])m.pixels!.Clone();

        SceneManager.LoadScene("MainScene");
        scene.Engine.Step(1f / 60);

        Assert.Single(store.WritingThreads);
        Assert.Equal(painted, store.Read(Key));
    }

    [Fact]
    public void OpeningAPictureWritesNothing()
    {
        var m = Open(TimeSpan.Zero);
        scene.Engine.Run(10, 1f / 60);

        // The autosaver doesn't exist until the picture first changes.
        Assert.Null(m.autosave);
        Assert.False(store.Exists(Key));
    }
}
