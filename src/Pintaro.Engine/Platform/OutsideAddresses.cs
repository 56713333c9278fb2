namespace Pintaro.Engine;

/// <summary>
/// The rule for every address outside the game that a setting or a catalog names (a database, a
/// page to open): https anywhere, plain http only to this machine, where test servers run.
/// </summary>
public static class OutsideAddresses
{
    /// <summary>Why the address may not be used, or null when it may.</summary>
    public static string? Refusal(Uri address)
    {
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.Scheme == Uri.UriSchemeHttp)
            return address.IsLoopback ? null : "plain http is only allowed for this machine; use https";
        return "not an https address";
    }
}
