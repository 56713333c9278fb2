namespace Pintaro.Engine;

/// <summary>
/// The deployment settings, read from environment variables. A variable that is set to nothing
/// or to spaces only counts as unset, so "PINTARO_CATALOG_URL= " in a launcher script means the
/// default, as leaving it out does.
/// </summary>
public static class DeploymentSettings
{
    /// <summary>The value without surrounding spaces, or null when the variable is unset or blank.</summary>
    public static string? Get(string variable)
        => Environment.GetEnvironmentVariable(variable) is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;

    /// <summary>
    /// An address that only a deployment knows (a store's pages, say): the game carries none of its
    /// own, so an unset one opens nothing, and the log names the setting that would open it.
    /// </summary>
    public static string? Address(string variable, string what)
    {
        var value = Get(variable);
        if (value == null) Log.Info($"{what} has no address ({variable} is not set): nothing opens");
        return value;
    }
}
