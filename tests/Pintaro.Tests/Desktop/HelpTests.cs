/*
 * Checks that the command line's help text mentions the listed settings and folders and stays
 * narrow enough to read in a terminal.
 */
using Pintaro.Desktop;

namespace Pintaro.Tests.Desktop;

public class HelpTests
{
    [Theory]
    [InlineData("PINTARO_DATA_DIR")]
    [InlineData("PINTARO_CATALOG_URL")]
    [InlineData("PINTARO_PRIVACY_URL")]
    [InlineData("PINTARO_AD_APP_KEY")]
    [InlineData("PINTARO_STORE_APP_PREFIX")]
    [InlineData("PINTARO_APP_ID")]
    [InlineData("PINTARO_STORE_DEVELOPER_PAGE")]
    [InlineData("PINTARO_CAMERA_PERMISSION")]
    [InlineData("PINTARO_MICROPHONE_PERMISSION")]
    [InlineData("~/.local/share/Pintaro/")]
    [InlineData("~/.cache/Pintaro/")]
    [InlineData("~/Pictures/Pintaro/")]
    [InlineData("\"My pages\"")]
    public void TheHelpNamesEveryFolderAndSetting(string named)
    {
        // The match is case-sensitive and looks for the exact text anywhere in the help.
        Assert.Contains(named, CommandLine.HelpText);
    }

    [Fact]
    public void TheHelpFitsATerminal()
    {
        // Exactly 100 characters still passes; the line itself is the failure message, so the
        // offender is shown.
        Assert.All(CommandLine.HelpText.Split('\n'), line => Assert.True(line.Length <= 100, line));
    }
}
