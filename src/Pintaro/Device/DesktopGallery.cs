using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// The picture gallery on a desktop: an album folder inside the user's pictures folder. Album
/// and file names must be plain names, so a picture can only ever land inside its album.
/// </summary>
public sealed class DesktopGallery : IGalleryService
{
    readonly string? picturesFolder;

    /// <summary>The gallery in the user's pictures folder.</summary>
    public DesktopGallery() : this(DataFolders.Pictures) { }

    /// <param name="picturesFolder">The pictures folder; null when the machine has none.</param>
    public DesktopGallery(string? picturesFolder)
    {
        this.picturesFolder = picturesFolder == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(picturesFolder));
    }

    public bool IsAvailable => picturesFolder != null;

    public string? SaveImage(byte[] imageBytes, string albumName, string fileName)
    {
        if (picturesFolder == null)
        {
            Log.Warning($"no pictures folder: {fileName} is not saved to the gallery");
            return null;
        }
        if (imageBytes == null)
        {
            Log.Error($"the gallery was given no image for {fileName}");
            return null;
        }
        if (!SafeFiles.IsPlainName(albumName) || !SafeFiles.IsPlainName(fileName))
        {
            Log.Error($"refused to save picture '{fileName}' in album '{albumName}': album and file must be plain names");
            return null;
        }
        var album = Path.Combine(picturesFolder, albumName);
        var path = Path.Combine(album, fileName);
        if (!string.Equals(Path.GetDirectoryName(Path.GetDirectoryName(path)), picturesFolder, StringComparison.Ordinal))
        {
            Log.Error($"refused to save picture '{fileName}' in album '{albumName}': it would leave the pictures folder");
            return null;
        }
        return SafeFiles.WriteAtomically(album, path, imageBytes) ? path : null;
    }
}
