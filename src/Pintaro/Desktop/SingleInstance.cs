using System.Net.Sockets;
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

    readonly FileStream? lockFile;
    readonly Socket? listener;
    readonly string socketPath;
    volatile bool disposed;

    /// <summary>Called on the listening thread when a second launch asks for the window; it must only leave a request.</summary>
    public Action? ShowRequested { get; set; }

    SingleInstance(FileStream? lockFile, Socket? listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        if (listener != null) new Thread(Listen) { IsBackground = true, Name = "Pintaro second-launch listener" }.Start();
    }

    /// <summary>
    /// Claims the data folder for this process, or returns null when another game holds it. A folder
    /// where no lock can be made at all (read-only, say) is not claimed, but the game still runs.
    /// </summary>
    public static SingleInstance? Claim(string folder)
    {
        var socketPath = Path.Combine(folder, SocketFileName);
        FileStream lockFile;
        try
        {
            Directory.CreateDirectory(folder);
            lockFile = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no lock could be made in {folder} ({e.Message}); a second game would not be noticed");
            return new SingleInstance(null, null, socketPath);
        }
        WriteProcessId(lockFile);
        return new SingleInstance(lockFile, OpenListener(socketPath), socketPath);
    }

    /// <summary>
    /// Answers a launch that found the folder claimed: asks the running game to show itself and
    /// tells the person what happened. True when the running game answered.
    /// </summary>
    public static bool HandOver(string folder, TextWriter output)
    {
        bool shown = AskToShow(Path.Combine(folder, SocketFileName));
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

    static bool AskToShow(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = (int)AnswerWait.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.ASCII.GetBytes(ShowRequest + "\n"));
            return ReadLine(socket) == ShownAnswer;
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
