using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Pintaro.Engine;

namespace Pintaro.Desktop;

/// <summary>
/// Keeps one game per data folder: two games on the same saves would overwrite each other's
/// pictures and preferences. The first launch holds an exclusive lock on a file in the data folder
/// (the system lets go of it when the process ends, however it ends) and listens on a local socket
/// beside it; a second launch finds the lock taken, asks the first over the socket to bring its
/// window forward, and goes away.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "pintaro.lock";
    public const string SocketFileName = "pintaro.sock";
    const string ShowRequest = "show", ShownAnswer = "shown";

    /// <summary>How long a second launch waits for the first one's answer.</summary>
    static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(3);

    readonly IDisposable? lockFile;
    readonly Socket? listener;
    readonly string socketPath;
    volatile bool disposed;

    /// <summary>Called on the listening thread when a second launch asks for the window; it must only leave a request.</summary>
    public Action? ShowRequested { get; set; }

    SingleInstance(IDisposable? lockFile, Socket? listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        if (listener != null) new Thread(Listen) { IsBackground = true, Name = "Pintaro second-launch listener" }.Start();
    }

    /// <summary>
    /// Claims the data folder for this process, or returns null when another game holds it. The
    /// lock is taken on the lock file; where that file cannot be opened for writing (made read-only)
    /// it is locked through a read-only handle, and where it cannot be opened at all (a folder of
    /// that name, say) the data folder itself is locked, so two games on one folder always meet
    /// on the same lock. Only where none of these can be locked is the folder not claimed: then a
    /// game that answers on the socket still counts as running, and otherwise this one runs alone.
    /// </summary>
    public static SingleInstance? Claim(string folder)
    {
        var socketPath = Path.Combine(folder, SocketFileName);
        var lockPath = Path.Combine(folder, LockFileName);
        IDisposable held;
        try
        {
            Directory.CreateDirectory(folder);
            held = LockFile(lockPath);
        }
        catch (IOException e) when (IsHeldElsewhere(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var folderLock = FolderLock.Take(folder);
            if (folderLock == FolderLock.Held) return null;
            if (folderLock == null)
            {
                if (AskToShow(socketPath, out _)) return null;
                Log.Warning($"no lock could be made in {folder} ({e.Message}); a second game would not be noticed");
                return new SingleInstance(null, OpenListener(socketPath), socketPath);
            }
            Log.Warning($"the lock file {lockPath} cannot be used ({e.Message}); the data folder itself is locked instead");
            held = folderLock;
        }
        return new SingleInstance(held, OpenListener(socketPath), socketPath);
    }

    /// <summary>The lock file, locked for this process: written with the process id where it can be written.</summary>
    static FileStream LockFile(string path)
    {
        try
        {
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WriteProcessId(f);
            return f;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A read-only lock file locks as well through a handle that only reads.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>
    /// Answers a launch that found the folder claimed: asks the running game to show itself and
    /// tells the person what happened. True when the running game answered.
    /// </summary>
    public static bool HandOver(string folder, TextWriter output)
    {
        AskToShow(Path.Combine(folder, SocketFileName), out bool shown);
        output.WriteLine(shown
            ? "Pintaro is already open; its window was brought to the front."
            : "Pintaro is already open.");
        return shown;
    }

    // The lock is taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    static void WriteProcessId(FileStream lockFile)
    {
        // Only for a person looking at the folder: the lock itself is what counts.
        try
        {
            lockFile.SetLength(0);
            lockFile.Write(Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            lockFile.Flush();
        }
        catch (IOException) { }
    }

    static Socket? OpenListener(string socketPath)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // Holding the lock means any socket file here was left by a game that has ended.
            File.Delete(socketPath);
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            socket.Listen(4);
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            // A very long folder path does not fit a socket address; the second launch then only says so.
            Log.Warning($"a second launch cannot reach this game ({e.Message})");
            socket.Dispose();
            return null;
        }
    }

    void Listen()
    {
        while (!disposed)
        {
            Socket client;
            try { client = listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = client.SendTimeout = (int)AnswerWait.TotalMilliseconds;
                    if (ReadLine(client) != ShowRequest) continue;
                    Log.Info("a second launch asked for the window");
                    ShowRequested?.Invoke();
                    client.Send(Encoding.ASCII.GetBytes(ShownAnswer + "\n"));
                }
                catch (SocketException) { }
            }
        }
    }

    /// <summary>Asks a game listening on the socket to show itself: true when one took the call, <paramref name="shown"/> when it answered.</summary>
    static bool AskToShow(string socketPath, out bool shown)
    {
        shown = false;
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = (int)AnswerWait.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            try
            {
                socket.Send(Encoding.ASCII.GetBytes(ShowRequest + "\n"));
                shown = ReadLine(socket) == ShownAnswer;
            }
            catch (SocketException) { }
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException) { return false; }
    }

    /// <summary>One short line; anything longer than a request is not one.</summary>
    static string ReadLine(Socket socket)
    {
        var buffer = new byte[32];
        int n = 0;
        while (n < buffer.Length)
        {
            int got = socket.Receive(buffer, n, buffer.Length - n, SocketFlags.None);
            if (got == 0) break;
            n += got;
            int end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return "";
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (listener != null)
        {
            listener.Dispose();
            try { File.Delete(socketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // The lock file itself stays: removing it would let a launch that opened it just now take
        // a lock on a file nobody else can see any more.
        lockFile?.Dispose();
    }
}

/// <summary>
/// An exclusive lock on a folder (flock on the folder's own handle, which the runtime's files cannot
/// open): where the lock file cannot be used, two games on one folder still meet here. Not on Windows.
/// </summary>
sealed class FolderLock : IDisposable
{
    /// <summary>Stands for "another process holds the folder".</summary>
    public static readonly FolderLock Held = new(-1);

    int fd;

    FolderLock(int fd) => this.fd = fd;

    /// <summary>The folder locked for this process, <see cref="Held"/> when another holds it, null where no lock can be had.</summary>
    public static FolderLock? Take(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            // Closed on exec: a program the game starts (the desktop opener, a picture viewer) must not hold the lock after it.
            int cloexec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
            int fd = open(folder, cloexec);
            if (fd < 0) return null;
            if (flock(fd, LockExclusive | LockNonBlocking) == 0) return new FolderLock(fd);
            int error = Marshal.GetLastPInvokeError();
            close(fd);
            return error is 11 or 35 ? Held : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public void Dispose()
    {
        if (fd < 0) return;
        close(fd);
        fd = -1;
    }

    const int LockExclusive = 2, LockNonBlocking = 4;
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int flock(int fd, int operation);
    [DllImport("libc")] static extern int close(int fd);
}
