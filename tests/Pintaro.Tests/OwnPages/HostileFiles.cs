using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Pintaro.Tests.OwnPages;

/// <summary>
/// Files a hostile download could put into the pages folder, and the traps that tell whether the
/// game reached for what they name. A file it must not read is a named pipe: whoever opens one to
/// read it is seen at once (a writer can then open it without blocking), whether or not anything
/// is read, which no access time tells. An address it must not reach is a listener on this
/// machine that counts the connections it accepts.
/// </summary>
public sealed class Canaries : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("pintaro-canary-").FullName;
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<string> pipes = new();
    readonly HashSet<string> opened = new();
    readonly Thread watcher;
    int connections;

    public Canaries()
    {
        listener.Start();
        _ = Accept();
        foreach (var name in new[] { "image", "xlink", "use", "feimage", "import", "stylesheet", "fontface", "entity", "fill", "pattern", "script", "relative" })
            pipes.Add(HostileFiles.MakePipe(Path.Combine(Folder, name)));
        watcher = new Thread(Watch) { IsBackground = true };
        watcher.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A pipe at <paramref name="path"/>, watched like the others.</summary>
    public string Pipe(string path)
    {
        HostileFiles.MakePipe(path);
        lock (pipes) pipes.Add(path);
        return path;
    }

    /// <summary>Connections the listener accepted.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>The pipes someone opened to read.</summary>
    public string[] Opened { get { lock (opened) return opened.ToArray(); } }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref connections);
            }
            catch (Exception) { return; }
        }
    }

    /// <summary>Looks for a reader at every pipe; one found is let go at once (an empty write end gives it the end of the file).</summary>
    void Watch()
    {
        while (!stop.IsCancellationRequested)
        {
            string[] now;
            lock (pipes) now = pipes.ToArray();
            foreach (var pipe in now)
            {
                int fd = HostileFiles.OpenToWriteWithoutWaiting(pipe);
                if (fd < 0) continue;
                lock (opened) opened.Add(Path.GetFileName(pipe));
                HostileFiles.Close(fd);
            }
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        watcher.Join();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public static class HostileFiles
{
    /// <summary>
    /// An SVG that reaches out in every way its library would follow by itself: pictures, other
    /// files' elements, filter pictures, style sheets and their imports, fonts, entities, paint
    /// servers, scripts, a base address; each to a pipe of <paramref name="canaries"/> and to its
    /// listener. Among them one circle, which is all the page may show.
    /// </summary>
    public static byte[] ReachingSvg(Canaries canaries)
    {
        var file = "file://" + canaries.Folder;
        var web = $"http://127.0.0.1:{canaries.Port}";
        var relative = Path.GetRelativePath(Path.GetTempPath(), canaries.Folder);
        return Encoding.UTF8.GetBytes($$"""
            <?xml version="1.0" encoding="UTF-8"?>
            <?xml-stylesheet type="text/css" href="{{file}}/stylesheet"?>
            <?xml-stylesheet type="text/css" href="{{web}}/stylesheet.css"?>
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="200" height="200" viewBox="0 0 200 200">
              <style>
                @import url("{{file}}/import");
                @import "{{web}}/import.css";
                @font-face { font-family: Far; src: url("{{file}}/fontface"); }
                @font-face { font-family: Web; src: url("{{web}}/font.ttf"); }
                .far { fill: url("{{file}}/fill#p"); font-family: Far, Web; }
                .web { fill: u\72l({{web}}/escaped.svg#p); }
              </style>
              <image href="{{file}}/image" width="50" height="50"/>
              <image xlink:href="{{canaries.Folder}}/xlink" width="50" height="50"/>
              <image xlink:href="{{web}}/picture.png" width="50" height="50"/>
              <image xlink:href="data:image/svg+xml;utf8,%3Csvg xmlns='http://www.w3.org/2000/svg'%3E%3Cimage href='{{web}}/inner.png'/%3E%3C/svg%3E" width="50" height="50"/>
              <use xlink:href="{{file}}/use#a"/>
              <use href="{{web}}/use.svg#a"/>
              <use xlink:href="../{{relative}}/relative#a"/>
              <filter id="f"><feImage xlink:href="{{file}}/feimage"/><feImage href="{{web}}/feimage.png"/></filter>
              <rect class="far web" width="10" height="10" filter="url(#f)"/>
              <rect width="10" height="10" fill="url({{web}}/fill.svg#p)" mask="url({{web}}/mask.svg#m)" clip-path="url({{web}}/clip.svg#c)"/>
              <rect width="10" height="10" style="fill:url({{web}}/style.svg#p)"/>
              <path d="M0 0 L10 10" stroke="black" marker-end="url({{web}}/marker.svg#m)"/>
              <pattern id="pt" xlink:href="{{file}}/pattern#x"/>
              <linearGradient id="lg" xlink:href="{{web}}/gradient.svg#g"/>
              <rect width="10" height="10" fill="url(#pt)"/><rect width="10" height="10" fill="url(#lg)"/>
              <text><textPath xlink:href="{{web}}/path.svg#p">text</textPath><tref xlink:href="{{web}}/tref.svg#t"/></text>
              <script href="{{file}}/script"/>
              <script xlink:href="{{web}}/script.js"/>
              <g xml:base="{{web}}/base/"><image xlink:href="based.png" width="5" height="5"/></g>
              <circle cx="100" cy="100" r="60" fill="none" stroke="black" stroke-width="3"/>
            </svg>
            """);
    }

    /// <summary>An SVG whose DTD declares entities that name a pipe and the listener.</summary>
    public static byte[] EntitySvg(Canaries canaries) => Encoding.UTF8.GetBytes($"""
        <?xml version="1.0"?>
        <!DOCTYPE svg [
          <!ENTITY far SYSTEM "file://{canaries.Folder}/entity">
          <!ENTITY web SYSTEM "http://127.0.0.1:{canaries.Port}/entity">
        ]>
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="200"><text x="10" y="20">&far;&web;</text>
        <circle cx="100" cy="100" r="60" fill="none" stroke="black" stroke-width="3"/></svg>
        """);

    /// <summary>An SVG of <paramref name="levels"/> groups one inside the other around a circle.</summary>
    public static byte[] DeepSvg(int levels)
    {
        var text = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"200\">");
        for (int i = 0; i < levels; i++) text.Append("<g>");
        text.Append("<circle cx=\"100\" cy=\"100\" r=\"60\" fill=\"none\" stroke=\"black\" stroke-width=\"3\"/>");
        for (int i = 0; i < levels; i++) text.Append("</g>");
        return Encoding.UTF8.GetBytes(text.Append("</svg>").ToString());
    }

    public static string MakePipe(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>A write end of a pipe, or -1 when no one has it open to read (a reader waiting in its open counts).</summary>
    public static int OpenToWriteWithoutWaiting(string pipe) => open(pipe, 0x1 | 0x800 | 0x80000);

    public static void Close(int fd) => close(fd);

    [DllImport("libc", SetLastError = true)] static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc")] static extern int close(int fd);
}
