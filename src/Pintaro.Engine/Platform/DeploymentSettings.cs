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
}
