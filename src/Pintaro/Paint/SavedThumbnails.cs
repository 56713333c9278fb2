using System.Globalization;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// The carousel's thumbnails, kept true to the saved canvases. A thumbnail is written with the
/// canvas when the child leaves the paint screen; the autosave writes only the canvas, so after a
/// crash or a kill the canvas can be newer than its card. Next to each thumbnail a small record
/// says which canvas it was made from (the save-data service's stamp of the entry) and the size
/// of that canvas, and the main screen rebuilds every card whose canvas has moved on since.
/// </summary>
internal static class SavedThumbnails
{
    /// <summary>The record of a thumbnail sits under the picture's key followed by this.</summary>
    public const string RecordSuffix = StoredKeys.ThumbnailRecordSuffix;

    /// <summary>A canvas of unknown size with exactly this many bytes is a blank page (the size of every bundled page).</summary>
    const int BlankPageBytes = PintaroManager.ThumbnailWidth * PintaroManager.ThumbnailHeight * 4;

    /// <summary>Stores the thumbnail of <paramref name="canvas"/> under <paramref name="key"/>, with its record, and commits them.</summary>
    public static void Write(string key, byte[] canvas, int width, int height)
    {
        StoredPreferences.SetString(key, Convert.ToBase64String(PintaroManager.Thumbnail(canvas, width, height)));
        StoredPreferences.SetString(key + RecordSuffix, Record(width, height, Services.SaveData?.Stamp(key)));
        StoredPreferences.Save();
    }

    /// <summary>
    /// Notes the size of the canvas painted under <paramref name="key"/> as soon as the paint screen
    /// knows it, so that a card can be rebuilt from a canvas that only the autosave has written.
    /// </summary>
    public static void RememberSize(string key, int width, int height)
    {
        var (w, h, stamp) = Parse(StoredPreferences.GetString(key + RecordSuffix, ""));
        if (w == width && h == height) return;
        StoredPreferences.SetString(key + RecordSuffix, Record(width, height, stamp));
        StoredPreferences.Save();
    }

    /// <summary>
    /// Rebuilds the thumbnails of the pictures saved under <paramref name="keys"/> whose canvas has
    /// changed since their thumbnail was made. A canvas whose size cannot be told loses its card
    /// instead (the element shows its outline picture), never shows an old one.
    /// </summary>
    public static void RefreshStale(IEnumerable<string> keys)
    {
        var store = Services.SaveData;
        if (store == null) return;
        bool changed = false;
        foreach (var key in keys)
        {
            if (!store.Exists(key)) continue;
            var now = store.Stamp(key);
            var (w, h, madeFrom) = Parse(StoredPreferences.GetString(key + RecordSuffix, ""));
            if (now != null && now == madeFrom && StoredPreferences.HasKey(key)) continue;
            changed = true;
            Rebuild(store, key, now, w, h);
        }
        if (changed) StoredPreferences.Save();
    }

    static void Rebuild(ISaveData store, string key, string? stamp, int w, int h)
    {
        var canvas = store.Read(key);
        if (canvas != null && (w <= 0 || h <= 0 || (long)w * h * 4 != canvas.Length) && canvas.Length == BlankPageBytes)
            (w, h) = (PintaroManager.ThumbnailWidth, PintaroManager.ThumbnailHeight);
        if (canvas == null || w <= 0 || h <= 0 || (long)w * h * 4 != canvas.Length)
        {
            if (StoredPreferences.HasKey(key))
                Log.Warning($"The thumbnail of '{key}' is older than its canvas, which cannot be read as a picture; the card shows the outline instead");
            StoredPreferences.DeleteKey(key);
            return;
        }
        Log.Info($"The thumbnail of '{key}' is older than its canvas; it is made again from the canvas");
        StoredPreferences.SetString(key, Convert.ToBase64String(PintaroManager.Thumbnail(canvas, w, h)));
        StoredPreferences.SetString(key + RecordSuffix, Record(w, h, stamp));
    }

    static string Record(int width, int height, string? stamp)
        => string.Create(CultureInfo.InvariantCulture, $"{width}x{height} {stamp}");

    /// <summary>Width, height and stamp of a record; zeros and null for what it does not hold.</summary>
    static (int w, int h, string? stamp) Parse(string record)
    {
        int space = record.IndexOf(' ');
        var size = space < 0 ? record : record[..space];
        var stamp = space < 0 || space == record.Length - 1 ? null : record[(space + 1)..];
        int x = size.IndexOf('x');
        if (x > 0
            && int.TryParse(size.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(size.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            return (w, h, stamp);
        return (0, 0, stamp);
    }
}
