using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro;

// Saved canvases: each picture comes back the way the child left it, and the carousel shows
// its thumbnail.
public partial class PintaroManager
{
    /// <summary>The size of a carousel thumbnail, whatever the size of the canvas.</summary>
    internal const int ThumbnailWidth = 1024, ThumbnailHeight = 576;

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
        // The service gets its own copy: painting on after a save must not change what was saved.
        store.Write(key, (byte[])px.Clone());
        StoredPreferences.SetString(key, Convert.ToBase64String(Thumbnail(px, texWidth, texHeight)));
        StoredPreferences.Save();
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
