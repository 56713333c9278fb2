using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// The native libraries' own messages, brought into the game's log. Raylib's warnings become log
/// lines; while the sound device starts, what raylib and the ALSA library say is held back and
/// summed up in the one line that tells whether the game has sound. Without a sound card ALSA alone
/// prints some thirty lines of probing to the terminal, none of which a family can act on. ALSA's
/// complaints after the start are real trouble and are logged, once for each place they come from.
/// </summary>
internal static unsafe class NativeMessages
{
    static readonly object Gate = new();
    static bool installed;
    static bool holding;
    static readonly List<string> held = new();
    static readonly HashSet<string> alsaReported = new();

    /// <summary>Routes raylib's messages (and, on Linux, ALSA's) through the game's log; once per process.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed) return;
            installed = true;
        }
        RL.SetTraceLogCallback(&OnRaylibMessage);
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&OnAlsaMessage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Starts the sound device with its chatter held back; returns whether it is ready and the first thing raylib said about it.</summary>
    public static bool StartAudio(out string? note)
    {
        lock (Gate) { holding = true; held.Clear(); }
        RL.InitAudioDevice();
        bool ready = RL.IsAudioDeviceReady();
        lock (Gate)
        {
            holding = false;
            note = held.Count > 0 ? held[0] : null;
            var rest = ready ? held.ToArray() : Array.Empty<string>();
            held.Clear();
            // A device that started after all: what raylib warned about on the way is worth keeping.
            foreach (var line in rest) Log.Warning("raylib: " + line);
        }
        return ready;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Format(text, args);
            lock (Gate)
            {
                if (holding) { held.Add(message); return; }
            }
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + message);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAlsaMessage(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var where = new string(function);
            lock (Gate)
            {
                // Probing for devices while the sound starts: the outcome is reported instead.
                if (holding || !alsaReported.Add(where)) return;
            }
            // The message's arguments cannot be read from here; its pattern and the error say enough.
            var reason = err != 0 ? Marshal.PtrToStringUTF8((IntPtr)snd_strerror(err)) : null;
            Log.Warning($"ALSA, {where}: {new string(format)}{(reason != null ? $" ({reason})" : "")}");
        }
        catch
        {
        }
    }

    /// <summary>The message with its arguments filled in, where the C library can do it.</summary>
    static string Format(sbyte* text, sbyte* args)
    {
        if (text == null) return "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new string(text);
        const int size = 1024;
        var buffer = stackalloc byte[size];
        // A va_list can be walked once only, so the text is formatted in one go into a fixed buffer.
        int n = vsnprintf(buffer, size, text, args);
        return n < 0 ? new string(text) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc")] static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [DllImport("libasound.so.2")] static extern sbyte* snd_strerror(int error);
}
