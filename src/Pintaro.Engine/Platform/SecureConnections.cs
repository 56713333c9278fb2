using System.Runtime.InteropServices;

namespace Pintaro.Engine;

/// <summary>
/// https on Linux goes through the system's OpenSSL, and where libssl is missing the runtime does
/// not throw but aborts the whole process ("No usable version of libssl was found") at the first
/// secure connection. Every web client the game makes passes its requests through
/// <see cref="Guard"/>, which looks for the library once and, where it is missing, refuses an
/// https request with an ordinary error (the download or the catalog then fails and says so in
/// the log, as on a network that is down) before the runtime would try.
/// </summary>
public static class SecureConnections
{
    /// <summary>The versions of libssl the runtime knows, newest first.</summary>
    static readonly string[] LibSsl = ["libssl.so.3", "libssl.so.1.1", "libssl.so.1.0.2", "libssl.so.1.0.0", "libssl.so.10"];

    static readonly Lazy<bool> Found = new(() => !OperatingSystem.IsLinux() || LibSsl.Any(Loads));
    static int told;

    /// <summary>Set by tests to stand for a machine with or without libssl; null asks the machine.</summary>
    internal static bool? AvailableOverride;

    /// <summary>Whether https can be spoken here without ending the process.</summary>
    public static bool Available => AvailableOverride ?? Found.Value;

    public const string Refusal = "https needs the system's OpenSSL library (libssl), which is not installed; on Debian or Ubuntu: sudo apt install libssl3";

    /// <summary>The handler a web client is made with, behind the check.</summary>
    public static HttpMessageHandler Guard(HttpMessageHandler inner) => new Guarded(inner);

    static bool Loads(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    sealed class Guarded(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri?.Scheme == Uri.UriSchemeHttps && !Available)
            {
                if (Interlocked.Exchange(ref told, 1) == 0) Log.Warning($"{Refusal}: secure addresses are refused");
                throw new HttpRequestException(Refusal);
            }
            return base.SendAsync(request, cancellationToken);
        }
    }
}
