using System.Text.RegularExpressions;

namespace Pintaro.Engine;

/// <summary>
/// Where an address points: a web address, or a file inside the bundled assets folder. Everything
/// else is refused before any byte is read, so an address from a catalog can never reach a file of
/// the user's or a scheme the game does not speak.
/// </summary>
internal sealed partial record ImageSource(Uri? Remote, string? BundledFile)
{
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.\-]+:")]
    private static partial Regex SchemePrefix();

    static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The source of <paramref name="address"/>, or null with the reason it is refused.</summary>
    public static ImageSource? Resolve(string? address, ImageSourcePolicy policy, string assetsRoot, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(address)) { refusal = "the address is empty"; return null; }

        // A one-letter "scheme" is a Windows drive (C:\...), so it counts as a path.
        if (SchemePrefix().IsMatch(address))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { refusal = "it is not a valid address"; return null; }
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                return RemoteAllowed(uri, policy, out refusal) ? new ImageSource(uri, null) : null;
            if (!uri.IsFile) { refusal = $"the scheme '{uri.Scheme}' is not supported"; return null; }
            if (policy == ImageSourcePolicy.RemoteOnly) { refusal = "a file address is not accepted for a remote picture"; return null; }
            if (uri.IsUnc) { refusal = "a file address on another machine is not accepted"; return null; }
            return Bundled(uri.LocalPath, assetsRoot, out refusal);
        }
        if (policy == ImageSourcePolicy.RemoteOnly) { refusal = "a file path is not accepted for a remote picture"; return null; }
        return Bundled(address, assetsRoot, out refusal);
    }

    /// <summary>https always; http too under Any, and under RemoteOnly only to this machine (local test servers).</summary>
    public static bool RemoteAllowed(Uri uri, ImageSourcePolicy policy, out string refusal)
    {
        refusal = "";
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && (policy == ImageSourcePolicy.Any || uri.IsLoopback)) return true;
        refusal = uri.Scheme == Uri.UriSchemeHttp
            ? "a remote picture must come over https (plain http only from this machine)"
            : $"the scheme '{uri.Scheme}' is not supported";
        return false;
    }

    /// <summary>
    /// The real file that <paramref name="path"/> (relative to the assets folder, or absolute) names,
    /// with every link followed, provided it lies inside the assets folder.
    /// </summary>
    static ImageSource? Bundled(string path, string assetsRoot, out string refusal)
    {
        refusal = "";
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
            full = Path.GetFullPath(path, root);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = $"it is not a valid path ({e.Message})";
            return null;
        }
        if (!IsInside(full, root)) { refusal = $"the path lies outside the assets folder {root}"; return null; }

        // The assets folder itself may be a link (a developer's checkout); what counts is where the
        // file really is compared with where the folder really is.
        var realRoot = RealPath(root);
        var real = RealPath(full);
        if (realRoot == null || real == null) { refusal = "the path goes through a loop of links"; return null; }
        if (!IsInside(real, realRoot)) { refusal = $"the path leads through a link outside the assets folder {root}"; return null; }
        return new ImageSource(null, real);
    }

    static bool IsInside(string full, string root)
    {
        if (!full.StartsWith(root, PathComparison)) return false;
        if (Path.EndsInDirectorySeparator(root)) return full.Length > root.Length;
        return full.Length > root.Length + 1
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The absolute path with every symbolic link along it resolved; null for a loop of links.</summary>
    static string? RealPath(string full, int depth = 0)
    {
        if (depth > 40) return null;
        var top = Path.GetPathRoot(full) ?? "";
        var current = top;
        var parts = full[top.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            string? target = null;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (target != null)
            {
                // A relative link target is relative to the folder holding the link.
                var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
                if (resolved == null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
