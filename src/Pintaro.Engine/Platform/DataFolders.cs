namespace Pintaro.Engine;

/// <summary>
/// The user data, cache and pictures folders. PINTARO_DATA_DIR moves all of them under one
/// folder (tests use it).
/// </summary>
public static class DataFolders
{
    public const string EnvironmentVariable = "PINTARO_DATA_DIR";

    static string? Root => DeploymentSettings.Get(EnvironmentVariable) is { } r ? Path.GetFullPath(r) : null;

    // On Linux the runtime already follows XDG_DATA_HOME here and reads XDG_PICTURES_DIR from
    // user-dirs.dirs for the pictures folder; without DoNotVerify it answers "" for a folder that
    // does not exist yet, which a fresh account's data folder often doesn't.
    static string Known(Environment.SpecialFolder folder) => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);

    public static string UserData => Ensure(Root is { } r ? Path.Combine(r, "data") : Path.Combine(Known(Environment.SpecialFolder.LocalApplicationData), "Pintaro"));
    public static string Cache => Ensure(Root is { } r ? Path.Combine(r, "cache") : Path.Combine(CacheHome, "Pintaro"));

    /// <summary>The user's pictures folder, or null when the machine has none.</summary>
    public static string? Pictures => Root is { } r ? Path.Combine(r, "Pictures") : Known(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : null;

    /// <summary>The runtime has no cache folder of its own, so XDG_CACHE_HOME is read here.</summary>
    static string CacheHome
    {
        get
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Known(Environment.SpecialFolder.LocalApplicationData);
            var v = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            return !string.IsNullOrEmpty(v) ? v : Path.Combine(Known(Environment.SpecialFolder.UserProfile), ".cache");
        }
    }

    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return dir;
    }
}
