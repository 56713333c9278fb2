using Pintaro.Engine;

namespace Pintaro.Paint;

// The page before a clear outlives the screen. The history itself is never stored (each step is a
// whole page, 2.25 MB); only the one step a bin tap can cost is: kept on disk beside the canvas,
// under the canvas's key and ".before-clear", written off the main thread as the autosave is, and
// always before the cleared canvas itself can reach the disk. When the picture opens again it is
// the step before the restored page, so undo brings the painting back. It goes when the clear
// drops out of the history (undone, then painted over) and the canvas that replaces it is saved,
// and when the picture opens with no canvas of its own (put away, or started afresh).
public partial class PintaroManager
{
    /// <summary>What the key of the page before a clear adds to the canvas's key.</summary>
    public const string BeforeClearSuffix = ".before-clear";

    public static string BeforeClearKey(string key) => key + BeforeClearSuffix;

    /// <summary>Writes the page before a clear, at once rather than after the autosave's delay.</summary>
    internal CanvasAutosave? beforeClearSave;

    /// <summary>The history step the kept page before a clear leads to (the cleared page, or the page restored after it); null when none is kept.</summary>
    byte[]? clearedStep;

    /// <summary>The kept page is no longer in reach of undo: it goes once the canvas replacing it is saved.</summary>
    bool beforeClearSuperseded;

    /// <summary>The page as it is now, just before it is whitened, goes to disk.</summary>
    void KeepBeforeClear()
    {
        var px = pixels;
        var store = Services.SaveData;
        if (px == null || store == null) return;
        var key = BeforeClearKey(ID);
        if (beforeClearSave == null || beforeClearSave.Key != key)
        {
            beforeClearSave?.Dispose();
            beforeClearSave = new CanvasAutosave(store, key, TimeSpan.Zero);
        }
        beforeClearSave.Keep(px);
    }

    /// <summary>The clear just recorded is the step the kept page leads to.</summary>
    void MarkCleared()
    {
        var steps = history.Steps;
        clearedStep = steps is { Count: > 0 } ? steps[^1] : null;
        beforeClearSuperseded = false;
    }

    /// <summary>After a new step: when the step the kept page leads to was dropped (undone, then painted over), the kept page is stale.</summary>
    void NoteSupersededClear()
    {
        if (clearedStep != null && history.Steps?.Contains(clearedStep) != true)
        {
            clearedStep = null;
            beforeClearSuperseded = true;
        }
    }

    /// <summary>On the autosave's worker, before it writes the canvas: a page before a clear still waiting is written first.</summary>
    void FlushBeforeClear() => beforeClearSave?.WaitUntilIdle();

    /// <summary>After the canvas of <paramref name="key"/> was saved: a stale page before a clear goes.</summary>
    void DropSupersededClear(ISaveData store, string key)
    {
        if (!beforeClearSuperseded) return;
        beforeClearSuperseded = false;
        beforeClearSave?.Supersede();
        store.Delete(BeforeClearKey(key));
    }

    /// <summary>
    /// The kept page before the last clear of <paramref name="key"/>, to go before the restored
    /// page <paramref name="saved"/> in the history; null when there is none, it does not fit the
    /// page, or it is the restored page itself. Without a canvas of its own the picture starts
    /// afresh, and a page kept from before is removed: it belongs to a painting put away.
    /// </summary>
    byte[]? BeforeClearOf(string key, byte[]? saved)
    {
        var store = Services.SaveData;
        var name = BeforeClearKey(key);
        if (store == null || !store.Exists(name)) return null;
        if (saved == null)
        {
            store.Delete(name);
            return null;
        }
        var before = store.Read(name);
        if (before == null) return null;
        if (before.Length != saved.Length)
        {
            Log.Warning($"The page kept before the last clear of '{key}' holds {before.Length} bytes, not the {saved.Length} of its canvas; it is left out of the history");
            return null;
        }
        // The clear was undone before leaving: the page is the canvas already.
        if (!before.AsSpan().SequenceEqual(saved)) return before;
        store.Delete(name);
        return null;
    }

    /// <summary>When the history begins with a kept page before a clear, the restored page is the step it leads to.</summary>
    void RememberRestoredClear()
    {
        var steps = history.Steps;
        clearedStep = steps is { Count: 2 } ? steps[1] : null;
        beforeClearSuperseded = false;
    }
}
