using System.Runtime.InteropServices;

namespace Pintaro.Desktop;

/// <summary>
/// The system libraries the window cannot open without. The window library loads them itself
/// once it is asked for a window, and where one is missing it does not fail but crashes the
/// process with nothing on the console; so they are tried first, and a missing one is named with
/// the package that brings it.
/// </summary>
public static class SystemLibraries
{
    /// <summary>Each library the window needs on Linux and the Debian package that has it.</summary>
    public static readonly IReadOnlyList<(string library, string package)> ForTheWindow =
    [
        ("libX11.so.6", "libx11-6"),
        ("libGL.so.1", "libgl1"),
    ];

    /// <summary>The one sentence for the first library that does not load, or null when all load (and everywhere but Linux).</summary>
    public static string? Missing(Func<string, bool>? canLoad = null)
    {
        if (canLoad == null && !OperatingSystem.IsLinux()) return null;
        canLoad ??= Loads;
        foreach (var (library, package) in ForTheWindow)
            if (!canLoad(library))
                return $"Pintaro cannot open its window because the system library {library} is missing; on Debian or Ubuntu install it with: sudo apt install {package}";
        return null;
    }

    static bool Loads(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
