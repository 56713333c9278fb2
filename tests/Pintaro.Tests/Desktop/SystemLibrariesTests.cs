/*
 * Checks the message about shared libraries that fail to load, by passing Missing a probe that
 * answers for each library name instead of loading it; null means nothing is missing.
 */
using Pintaro.Desktop;

namespace Pintaro.Tests.Desktop;

public class SystemLibrariesTests
{
    [Theory]
    [InlineData("libX11.so.6", "sudo apt install libx11-6")]
    [InlineData("libGL.so.1", "sudo apt install libgl1")]
    public void AMissingWindowLibraryIsNamedInOneSentenceWithItsPackage(string absent, string install)
    {
        // Only the absent name fails the probe, so the sentence can have no other cause.
        var said = SystemLibraries.Missing(name => name != absent);
        Assert.NotNull(said);
        Assert.Contains(absent, said);
        Assert.EndsWith(install, said);
        Assert.DoesNotContain('\n', said);
    }

    [Fact]
    public void NothingIsSaidWhereEveryLibraryLoads()
    {
        Assert.Null(SystemLibraries.Missing(_ => true));
        // This machine runs the real-window tests, so it has them.
        if (OperatingSystem.IsLinux()) Assert.Null(SystemLibraries.Missing());
    }
}
