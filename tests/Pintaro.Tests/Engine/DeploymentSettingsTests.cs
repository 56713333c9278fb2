/*
 * Checks that a deployment setting read from an environment variable falls back to its default
 * when blank, just as when unset. Set writes a variable of the whole process, so a read made after
 * it sees the new value until the next write.
 */
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Tests.Engine;

public sealed class DeploymentSettingsTests : IDisposable
{
    readonly ServiceScope scope = new();
    readonly List<(string name, string? value)> saved = new();

    public void Dispose()
    {
        foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        scope.Dispose();
    }

    void Set(string variable, string? value)
    {
        saved.Add((variable, Environment.GetEnvironmentVariable(variable)));
        Environment.SetEnvironmentVariable(variable, value);
    }

    /// <summary>
    /// Each row pairs a variable with a function, not a value, so the setting is read after the
    /// test has written it. The developer page has no default, hence null.
    /// </summary>
    public static TheoryData<string, Func<string?>, string?> Defaults => new()
    {
        { GameSetup.CatalogVariable, () => GameSetup.CatalogAddress, DesktopDatabaseFactory.BundledCatalogAddress },
        { GDPR.PrivacyUrlVariable, GDPR.DeployedPrivacyUrl, GDPR.BundledPrivacyUrl },
        { AdsManager.AppKeyVariable, AdsManager.DeployedAppKey, AdsManager.HouseAppKey },
        { StorePages.DeveloperPageVariable, StorePages.DeveloperPage, null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void ABlankSettingMeansTheDefaultAsAnUnsetOneDoes(string variable, Func<string?> read, string? expected)
    {
        foreach (var blank in new[] { null, "", "   ", "\t\n" })
        {
            Set(variable, blank);
            Assert.Equal(expected, read());
        }
        // Spaces around a real value do not make it blank; only the difference from the default is
        // checked.
        Set(variable, "  https://example.org/x  ");
        Assert.NotEqual(expected, read());
    }

    [Fact]
    public void ABlankDataFolderSettingKeepsTheUsersFolders()
    {
        Set(DataFolders.EnvironmentVariable, null);
        // Read with the variable unset, to give the folder that the blank setting must lead to.
        var usual = DataFolders.UserData;
        Set(DataFolders.EnvironmentVariable, "  ");
        Assert.Equal(usual, DataFolders.UserData);
    }
}
