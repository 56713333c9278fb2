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
    /// <summary>What a name in a folder is, seen without opening it.</summary>
    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>
    /// What <paramref name="path"/> is, with its length and last write, from the file system's
    /// record of it: nothing is opened, so a named pipe, a socket or a device is told apart without
    /// waking it. A symbolic link counts as what it leads to, so a link to a picture is a picture
    /// and a link to a pipe is not; a link that leads nowhere or in a circle is <see cref="Kind.Missing"/>.
    /// </summary>
    public static Kind Look(string path, out long length, out DateTime written)
    {
        length = 0;
        written = default;
        if (OperatingSystem.IsLinux())
        {
            try { return LookLinux(path, out length, out written); }
            catch (EntryPointNotFoundException) { /* a C library older than statx: the portable look below */ }
        }
        try
        {
            var info = new FileInfo(path);
            info.Refresh();
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true }) return Kind.Missing;
            if (Directory.Exists(path)) return Kind.Directory;
            if (!info.Exists) return Kind.Missing;
            length = info.Length;
            written = info.LastWriteTimeUtc;
            // Elsewhere only the open without blocking in ReadAll tells a pipe from a file.
            return Kind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Kind.Missing; }
    }

    static Kind LookLinux(string path, out long length, out DateTime written)
    {
        length = 0;
        written = default;
        // statx has one layout on every Linux machine, where struct stat differs between them.
        Span<byte> buffer = stackalloc byte[256];
        const int CurrentFolder = -100, TypeSizeAndTime = 0x1 | 0x2 | 0x40 | 0x200;
        unsafe
        {
            fixed (byte* b = buffer)
                if (statx(CurrentFolder, path, 0, TypeSizeAndTime, b) != 0) return Kind.Missing;
        }
        int mode = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(buffer[28..]);
        length = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(buffer[40..]);
        long seconds = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(buffer[112..]);
        uint nanoseconds = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(buffer[120..]);
        written = DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanoseconds / 100);
        const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;
        return (mode & TypeMask) switch
        {
            RegularType => Kind.Regular,
            DirectoryType => Kind.Directory,
            _ => Kind.Other,
        };
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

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
