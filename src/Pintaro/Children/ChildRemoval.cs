using System.Globalization;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Children;

/// <summary>
/// Taking a child off the list without losing a picture of theirs: everything they painted and
/// saved is moved into one folder in the game's album, named after the child and the day, which
/// the corner names to the grown-up. Each painted canvas becomes a PNG a grown-up can look at,
/// and its raw canvas goes beside it (in "canvases/", under its file name in the save folder) so it
/// could be put back; each picture the child saved into the gallery is moved in as it is.
/// Every file is written whole before its original goes, so a kill half-way leaves a picture in
/// both places, never in none; the child leaves the list only when all of it has moved.
/// </summary>
public static class ChildRemoval
{
    public const string CanvasFolder = "canvases";

    /// <summary>The folder <paramref name="child"/>'s pictures go to: in the album, or in the data folder where there is no pictures folder.</summary>
    public static string FolderFor(Child child, DateTime now)
    {
        var parent = DesktopServices.AlbumFolder ?? Path.Combine(DataFolders.UserData, "removed children");
        var name = string.Concat(child.Label.Select(ch => char.IsLetterOrDigit(ch) || ch is ' ' or '-' ? ch : '_')).Trim();
        var stem = $"{(name.Length > 0 ? name : child.Id)} {now.ToString("yyyy-MM-dd HH-mm", CultureInfo.InvariantCulture)}";
        var folder = Path.Combine(parent, stem);
        for (int n = 2; Directory.Exists(folder); n++) folder = Path.Combine(parent, $"{stem} ({n})");
        return folder;
    }

    /// <summary>
    /// Moves <paramref name="child"/>'s pictures and takes the child off the list. Returns the
    /// folder the pictures are in, or null (logged) when something could not move, in which case
    /// the child stays, with what did not move.
    /// </summary>
    public static string? Remove(Child child, DateTime now)
    {
        if (ChildList.All.Count <= 1 || ChildList.FromSetting) return null;
        var folder = FolderFor(child, now);
        var canvases = Path.Combine(folder, CanvasFolder);
        var store = Services.SaveData;
        bool all = true;
        int moved = 0;
        foreach (var key in (store?.Names() ?? Array.Empty<string>()).Where(child.Owns).ToList())
        {
            if (MoveCanvas(store!, key, folder, canvases)) moved++;
            else all = false;
        }
        foreach (var (_, file) in KeptPictures.SavedFiles(child))
            if (!MoveFile(file, folder)) all = false;
        if (!all)
        {
            Log.Error($"children: not every picture of {child.Label} could be moved to {folder}; the child stays on the list");
            return null;
        }
        StoredPreferences.DeleteKey(child.KeyPrefix + KeptPictures.SavedPicturesKey);
        StoredPreferences.Save();
        if (!ChildList.Remove(child)) return null;
        Log.Info($"children: a grown-up removed {child.Label} (id {child.Id}); {moved} pictures are in {folder}");
        return folder;
    }

    static bool MoveCanvas(ISaveData store, string key, string folder, string canvases)
    {
        var bytes = store.Read(key);
        if (bytes == null) return false;
        var raw = Path.Combine(canvases, FileSaveData.FileNameOf(key));
        if (SafeFiles.TryWriteAtomically(canvases, raw, bytes) is { } failure)
        {
            Log.Error($"children: '{key}' cannot be written to {raw}: {failure.Message}");
            return false;
        }
        if (Png(key, bytes) is { } png)
            SafeFiles.TryWriteAtomically(folder, Path.Combine(folder, Path.GetFileNameWithoutExtension(raw) + ".png"), png);
        store.Delete(key);
        StoredPreferences.DeleteKey(key);
        StoredPreferences.DeleteKey(key + SavedThumbnails.RecordSuffix);
        return true;
    }

    /// <summary>The canvas as a picture, at the size its thumbnail's record gives (a blank page's when it gives none).</summary>
    static byte[]? Png(string key, byte[] canvas)
    {
        var record = StoredPreferences.GetString(key + SavedThumbnails.RecordSuffix, "");
        int x = record.IndexOf('x'), space = record.IndexOf(' ');
        int w = PintaroManager.ThumbnailWidth, h = PintaroManager.ThumbnailHeight;
        if (x > 0 && int.TryParse(record.AsSpan(0, x), out var rw) && int.TryParse(record.AsSpan(x + 1, (space < 0 ? record.Length : space) - x - 1), out var rh))
            (w, h) = (rw, rh);
        if ((long)w * h * 4 != canvas.Length) return null;
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false);
        tex.LoadRawTextureData(canvas);
        var png = tex.EncodeToPNG();
        tex.Release();
        return png;
    }

    static bool MoveFile(string file, string folder)
    {
        if (!File.Exists(file)) return true;
        try
        {
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, Path.GetFileName(file));
            File.Copy(file, target, overwrite: false);
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"children: the saved picture {file} cannot be moved to {folder}: {e.Message}");
            return false;
        }
    }
}
