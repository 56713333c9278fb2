using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// The store's pages, from deployment settings: the application page (a prefix ending in "/app/"
/// plus the application's identifier) and the page listing the maker's apps. Unset, they are null.
/// </summary>
internal static class StorePages
{
    public const string AppPrefixVariable = "PINTARO_STORE_APP_PREFIX";
    public const string AppIdVariable = "PINTARO_APP_ID";
    public const string DeveloperPageVariable = "PINTARO_STORE_DEVELOPER_PAGE";
    public const string DefaultAppId = "pintaro";
    const string Query = "?l=fa";

    static string Setting(string variable, string fallback)
        => DeploymentSettings.Get(variable) ?? fallback;

    /// <summary>The application's page: the prefix, the identifier (escaped, so it stays one path segment) and "/?l=fa".</summary>
    public static string? AppPage()
    {
        if (DeploymentSettings.Address(AppPrefixVariable, "the store's page of the game") is not { } prefix) return null;
        if (!prefix.EndsWith('/')) prefix += "/";
        return prefix + Uri.EscapeDataString(Setting(AppIdVariable, DefaultAppId)) + "/" + Query;
    }

    /// <summary>The page of the maker's apps, ending in "?l=fa".</summary>
    public static string? DeveloperPage()
    {
        if (DeploymentSettings.Address(DeveloperPageVariable, "the store's page of the maker's games") is not { } page) return null;
        if (page.EndsWith(Query, StringComparison.Ordinal)) return page;
        return page + (page.Contains('?') ? "&l=fa" : Query);
    }
}
