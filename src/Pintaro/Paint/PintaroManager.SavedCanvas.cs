using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Paint;

// Saved canvases: each picture comes back the way the child left it, and the carousel shows
// its thumbnail. Besides the home button's save, the autosave keeps the canvas on disk while the
// child paints, and the same save as home's runs whichever way the game ends.
public partial class PintaroManager
{
    /// <summary>The size of a carousel thumbnail, whatever the size of the canvas.</summary>
    internal const int ThumbnailWidth = PageLayout.Width, ThumbnailHeight = PageLayout.Height;

    /// <summary>How long a change waits for the autosave; tests make it wait for good, or not at all.</summary>
    internal static TimeSpan AutosaveDelay = CanvasAutosave.DefaultDelay;

    /// <summary>The autosave of this screen's picture, from its first change on.</summary>
    internal CanvasAutosave? autosave;

    /// <summary>The log of what changed this picture, for its replay; null when it can have none.</summary>
    internal Replay.ReplayRecorder? replay;

    /// <summary>Stores the pixel buffer under <paramref name="key"/>, and its thumbnail for the carousel; before the canvas exists nothing is saved.</summary>
    public void SaveImage(string key)
    {
        var px = pixels;
        if (px == null) return;
        var store = Services.SaveData;
        if (store == null)
        {
            Log.Error($"The canvas '{key}' cannot be saved: there is no save-data service");
            return;
        }
        // This buffer is newer than anything the autosave holds: it must not be overwritten by an older one.
        autosave?.Supersede();
        // A cleared page reaches the disk only after the page before it.
        beforeClearSave?.WaitUntilIdle();
        store.Write(key, px);
        replay?.SaveNow();
        SavedThumbnails.Write(key, px, texWidth, texHeight);
        DropSupersededClear(store, key);
    }

    /// <summary>The canvas reached a new state (a finished stroke, a clear, an undo, a redo): it is written soon, off the main thread.</summary>
    void KeepCanvas()
    {
        var px = pixels;
        var store = Services.SaveData;
        if (px == null || store == null) return;
        if (autosave == null || autosave.Key != ID)
        {
            autosave?.Dispose();
            autosave = new CanvasAutosave(store, ID, AutosaveDelay, FlushBeforeClear);
        }
        autosave.Keep(px);
    }

    /// <summary>The game is ending (window closed, quit, a termination signal): the canvas is kept exactly as home keeps it.</summary>
    protected override void OnApplicationQuit()
    {
        if (pixels != null) SaveImage(ID);
        beforeClearSave?.Dispose();
        autosave?.Dispose();
    }

    /// <summary>Leaving the screen by any door: what the autosave still holds is written now, the page before a clear first.</summary>
    protected override void OnDestroy()
    {
        beforeClearSave?.Dispose();
        autosave?.Dispose();
        replay?.Dispose();
    }

    /// <summary>The saved pixel buffer of <paramref name="key"/>, or null when the picture was never saved.</summary>
    public byte[]? LoadImage(string key)
    {
        var store = Services.SaveData;
        if (store == null || !store.Exists(key)) return null;
        return store.Read(key);
    }

    /// <summary>The canvas at the thumbnail's size, rows from the bottom, each thumbnail pixel taken from the canvas pixel under its centre.</summary>
    internal static byte[] Thumbnail(byte[] canvas, int width, int height)
    {
        const int tw = ThumbnailWidth, th = ThumbnailHeight;
        if (width == tw && height == th && canvas.Length == tw * th * 4) return canvas;
        var thumb = new byte[tw * th * 4];
        var from = MemoryMarshal.Cast<byte, uint>(canvas.AsSpan(0, width * height * 4));
        var to = MemoryMarshal.Cast<byte, uint>(thumb.AsSpan());
        var columns = new int[tw];
        for (int x = 0; x < tw; x++) columns[x] = (int)((2L * x + 1) * width / (2L * tw));
        for (int y = 0; y < th; y++)
        {
            int sy = (int)((2L * y + 1) * height / (2L * th));
            int srow = sy * width, drow = y * tw;
            for (int x = 0; x < tw; x++)
                to[drow + x] = from[srow + columns[x]];
        }
        return thumb;
    }
}
