using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pintaro.Engine;

/// <summary>
/// Reads files that a setting names, which may be anything: a named pipe (opening one for
/// reading waits for a writer, forever if none comes), a socket, a device that never ends.
/// Only a regular file of bounded size is read.
/// </summary>
public static class RegularFiles
{
    /// <summary>The whole file.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is not a regular file, or it cannot be read.</exception>
    /// <exception cref="InvalidDataException">It is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        using var stream = Open(path);
        // Pipes and sockets cannot seek; files can.
        if (!stream.CanSeek) throw new IOException("it is not a regular file (a pipe or socket?)");
        if (stream.Length > maxBytes) throw new InvalidDataException($"it is larger than {maxBytes} bytes");
        // A file may grow while it is read, and a device may say 0 and never end: read one byte past the limit at most.
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(stream.Length, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new InvalidDataException($"it is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new InvalidDataException($"it is larger than {maxBytes} bytes");
        return total == buffer.Length ? buffer : buffer[..total];
    }

    static FileStream Open(string path)
    {
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlocking : OperatingSystem.IsMacOS() ? MacNonBlocking : 0;
        if (flags == 0) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Opened without blocking, so a pipe with no writer answers at once instead of holding the thread.
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int NoEntry = 2, NotDirectory = 20, Denied = 13;
            if (errno is NoEntry or NotDirectory) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            if (errno == Denied) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);
        }
        try
        {
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            // A directory opens too on some systems; the stream refuses it.
            throw new IOException($"it is not a regular file ({e.Message})", e);
        }
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC on each system.
    const int LinuxNonBlocking = 0x800 | 0x80000;
    const int MacNonBlocking = 0x4 | 0x1000000;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
