using System.Globalization;
using System.Text.RegularExpressions;
using Pintaro.Engine;

namespace Pintaro.Children;

/// <summary>
/// A child's album: every picture they have painted and kept (each canvas saved under one of
/// their keys: the pages of the carousels and the earlier copies of a page), newest first, with a
/// mark on the ones that were also saved as a picture into the gallery. A fresh copy of a page
/// moves the painted canvas of the page's card into the album under a copy key of its own, so the
/// card starts again as an empty page while nothing painted is lost.
/// </summary>
public static class KeptPictures
{
    /// <summary>A copy's key is its page's key followed by this and a number.</summary>
    public const string CopyMark = StoredKeys.CopyMark;

    /// <summary>The pictures saved into the gallery, per child: one line each, "canvas key TAB file".</summary>
    public const string SavedPicturesKey = StoredKeys.KeptPictures;

    static readonly Regex CopySuffix = new(Regex.Escape(CopyMark) + "[0-9]+$", RegexOptions.CultureInvariant);

    /// <summary>One kept picture: its canvas key, when it was painted last, and whether it was saved to the gallery too.</summary>
    public readonly record struct Kept(string Key, DateTime Painted, bool Saved);

    /// <summary>The key of the page a canvas key paints, without its child and its copy number.</summary>
    public static string PageKeyOf(string key) => CopySuffix.Replace(ChildList.Unprefixed(key), "");

    public static bool IsCopy(string key) => CopySuffix.IsMatch(key);

    /// <summary><paramref name="child"/>'s kept pictures, newest first.</summary>
    public static List<Kept> Of(Child child)
    {
        var store = Services.SaveData;
        if (store == null) return new List<Kept>();
        var saved = SavedKeys(child);
        var list = new List<Kept>();
        foreach (var key in store.Names())
        {
            if (!child.Owns(key) || !Opens(key)) continue;
            list.Add(new Kept(key, PaintedAt(store.Stamp(key)), saved.Contains(key)));
        }
        // Newest first; one second's pictures in the order of their keys, so the album never shuffles.
        return list.OrderByDescending(k => k.Painted).ThenBy(k => k.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>Whether the game knows how to open the page a key paints (a catalog's, a blank or an own page).</summary>
    static bool Opens(string key) => OpenerOf(PageKeyOf(key)) != null;

    /// <summary>When the canvas was written last, from the save service's stamp ("length:ticks"); long ago when it cannot tell.</summary>
    static DateTime PaintedAt(string? stamp)
    {
        int colon = stamp?.LastIndexOf(':') ?? -1;
        return colon >= 0 && long.TryParse(stamp!.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            ? new DateTime(ticks, DateTimeKind.Utc) : DateTime.MinValue;
    }

    /// <summary>
    /// How a page key opens on the paint screen: the picture index the paint screen reads its
    /// address under (−1 for a blank page), or null for a key of no page.
    /// </summary>
    internal static int? OpenerOf(string pageKey)
    {
        if (pageKey.StartsWith(StoredKeys.OwnPagePrefix, StringComparison.Ordinal)) return 0;
        foreach (var (list, blank) in new[] { (StoredKeys.ColoringList, false), (StoredKeys.PaintingList, true) })
            if (pageKey.StartsWith(list, StringComparison.Ordinal)
                && int.TryParse(pageKey.AsSpan(list.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                return blank ? -1 : index;
        return null;
    }

    /// <summary>Opens kept picture <paramref name="key"/> on the paint screen, to go on painting it.</summary>
    public static bool Open(string key)
    {
        if (OpenerOf(PageKeyOf(key)) is not { } index) return false;
        PintaroManager.maskTexIndex = index;
        PintaroManager.ID = key;
        AdPause.Stop();
        SceneManager.LoadScene("PaintScene");
        return true;
    }

    // ----- fresh copies -----

    /// <summary>
    /// Puts the painted canvas of <paramref name="key"/> into the album under a copy key, so that
    /// the page starts empty the next time it is opened. The copy is written (whole, atomically)
    /// with its thumbnail before the page's own entry goes: a kill in between leaves the picture
    /// twice, never not at all. Returns the copy's key, or null when nothing was painted or the
    /// copy could not be written (the page then stays as it is).
    /// </summary>
    public static string? StartAfresh(string key)
    {
        var store = Services.SaveData;
        if (store == null || !store.Exists(key) || store.Read(key) is not { } canvas) return null;
        var copy = FreeCopyKey(store, key);
        store.Write(copy, canvas);
        // A copy the disk did not take waits in memory (a full or read-only disk): the page then
        // stays as it is, and the copy is written beside it once the disk takes it again.
        bool waiting = store is Device.FileSaveData files && files.Waiting > 0 && store.Stamp(copy) == null;
        if (waiting || !store.Exists(copy) || (store.Read(copy)?.Length ?? -1) != canvas.Length)
        {
            Log.Error($"a fresh copy of '{key}' cannot start: its painted picture could not be kept as '{copy}'");
            return null;
        }
        // The thumbnail and its record go with the canvas; the record's stamp is the copy's own.
        var thumbnail = StoredPreferences.GetString(key, "");
        if (thumbnail.Length > 0) StoredPreferences.SetString(copy, thumbnail);
        var record = StoredPreferences.GetString(key + SavedThumbnails.RecordSuffix, "");
        int space = record.IndexOf(' ');
        StoredPreferences.SetString(copy + SavedThumbnails.RecordSuffix, (space < 0 ? record : record[..space]) + " " + store.Stamp(copy));
        var saved = SavedLines(key);
        StoredPreferences.Save();
        store.Delete(key);
        StoredPreferences.DeleteKey(key);
        StoredPreferences.DeleteKey(key + SavedThumbnails.RecordSuffix);
        // What was saved into the gallery from the painted picture belongs to the copy now.
        if (saved.Count > 0) RenameSaved(key, copy);
        StoredPreferences.Save();
        Log.Info($"'{key}' starts afresh; its painted picture is kept in the album as '{copy}'");
        return copy;
    }

    static string FreeCopyKey(ISaveData store, string key)
    {
        for (int n = 1; ; n++)
        {
            var copy = key + CopyMark + n.ToString(CultureInfo.InvariantCulture);
            if (!store.Exists(copy) && !StoredPreferences.HasKey(copy)) return copy;
        }
    }

    // ----- the pictures saved into the gallery -----

    /// <summary>Notes that the picture painted under <paramref name="key"/> went into the gallery as <paramref name="file"/> (the current child's).</summary>
    public static void NoteSaved(string key, string file)
    {
        var entry = ChildList.KeyOf(SavedPicturesKey);
        var text = StoredPreferences.GetString(entry, "");
        StoredPreferences.SetString(entry, text + key + "\t" + file + "\n");
        StoredPreferences.SetInt(ChildList.KeyOf(ChildrenOnMain.AlbumUsedKey), 1);
        StoredPreferences.Save();
    }

    /// <summary>The gallery files <paramref name="child"/> saved, with the canvas each came from.</summary>
    public static List<(string key, string file)> SavedFiles(Child child)
    {
        var list = new List<(string, string)>();
        foreach (var line in StoredPreferences.GetString(child.KeyPrefix + SavedPicturesKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int tab = line.IndexOf('\t');
            if (tab > 0) list.Add((line[..tab], line[(tab + 1)..]));
        }
        return list;
    }

    static HashSet<string> SavedKeys(Child child) => SavedFiles(child).Select(s => s.key).ToHashSet(StringComparer.Ordinal);

    static List<string> SavedLines(string key) => SavedFiles(ChildList.Current).Where(s => s.key == key).Select(s => s.file).ToList();

    static void RenameSaved(string key, string copy)
    {
        var entry = ChildList.KeyOf(SavedPicturesKey);
        var lines = SavedFiles(ChildList.Current).Select(s => (s.key == key ? copy : s.key) + "\t" + s.file + "\n");
        StoredPreferences.SetString(entry, string.Concat(lines));
    }

    /// <summary>Listens for pictures saved into the gallery, for the album of whoever is colouring.</summary>
    public static void Start()
    {
        ScreenshotManager.PictureKept -= OnPictureKept;
        ScreenshotManager.PictureKept += OnPictureKept;
    }

    static void OnPictureKept(string file) => NoteSaved(PintaroManager.ID, file);
}
