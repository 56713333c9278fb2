/*
 * Checks how argument text becomes LaunchOptions and how those options are answered or applied.
 * Rows pass through Split into CommandLine.Parse, and the result is either compared whole or
 * handed to CommandLine.Answer with string writers, which shows the exit status and what went to
 * each stream. One test applies a data folder to the process environment and puts the old value
 * back. Another starts the built program through TheProgram to see the answers from outside the
 * process.
 */
using Pintaro.Desktop;
using Pintaro.Engine;
using Pintaro.Tests.Device;

namespace Pintaro.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Null in the fullscreen column means that neither flag was given, which is different from
    /// false. With "--fullscreen --windowed" the result is false, so the windowed flag wins in that
    /// order.
    /// </summary>
    [Theory]
    [InlineData("", false, false, null, null, null)]
    [InlineData("--help", true, false, null, null, null)]
    [InlineData("-h", true, false, null, null, null)]
    [InlineData("--version", false, true, null, null, null)]
    [InlineData("--fullscreen", false, false, true, null, null)]
    [InlineData("--windowed", false, false, false, null, null)]
    [InlineData("--fullscreen --windowed", false, false, false, null, null)]
    [InlineData("--data-dir /tmp/p", false, false, null, "/tmp/p", null)]
    [InlineData("--data-dir=/tmp/p", false, false, null, "/tmp/p", null)]
    [InlineData("--lang pt-BR", false, false, null, null, "pt-BR")]
    [InlineData("--lang=uk --windowed", false, false, false, null, "uk")]
    public void FlagsAreRead(string line, bool help, bool version, bool? fullscreen, string? dataDir, string? language)
    {
        var o = CommandLine.Parse(Split(line));
        Assert.Null(o.Error);
        // The whole options object is compared by value, so a flag that also changed an option its
        // row does not name would fail here.
        Assert.Equal(new LaunchOptions { Help = help, Version = version, Fullscreen = fullscreen, DataDir = dataDir, Language = language }, o);
    }

    [Theory]
    [InlineData("--colour", "unknown option '--colour'")]
    [InlineData("picture.png", "unknown option 'picture.png'")]
    [InlineData("--help=yes", "unknown option '--help=yes'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--lang=", "--lang needs a value")]
    public void ArgumentsTheGameDoesNotKnowAreRefusedWithTheHelp(string line, string error)
    {
        var o = CommandLine.Parse(Split(line));
        Assert.Equal(error, o.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(CommandLine.UsageError, CommandLine.Answer(o, output, errors));
        // A refusal belongs on the error stream alone: the message comes first and the full help
        // text follows it.
        Assert.Equal("", output.ToString());
        Assert.StartsWith($"pintaro: {error}", errors.ToString());
        Assert.Contains(CommandLine.HelpText, errors.ToString());
    }

    [Fact]
    public void TheVersionIsTheBuildsOneNumber()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", CommandLine.Version);
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Answer(new LaunchOptions { Version = true }, output, TextWriter.Null));
        Assert.Equal($"Pintaro {CommandLine.Version}{Environment.NewLine}", output.ToString());
    }

    /// <summary>
    /// Null, not status 0, is how Answer says that it has nothing to answer; a status would mean
    /// the launch ends there.
    /// </summary>
    [Fact]
    public void AnOrdinaryLaunchIsNotAnswered() =>
        Assert.Null(CommandLine.Answer(new LaunchOptions { Fullscreen = true, Language = "de" }, TextWriter.Null, TextWriter.Null));

    [Fact]
    public void TheDataFolderFlagMovesTheDataLikeTheVariable()
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(DataFolders.EnvironmentVariable);
        using var folder = new TempFolder();
        try
        {
            // The flag gets a relative path while the expected folders are absolute, so Apply has
            // to resolve it against the current directory.
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, folder["family"]);
            CommandLine.Apply(CommandLine.Parse(["--data-dir", relative]));
            Assert.Equal(Path.Combine(folder["family"], "data"), DataFolders.UserData);
            Assert.Equal(Path.Combine(folder["family"], "Pictures"), DataFolders.Pictures);
        }
        finally { Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, before); }
    }

    /// <summary>
    /// An empty text in the last two columns means that stream must stay empty. Contains is true
    /// for an empty text, so the two equality checks on emptiness carry that half of the test.
    /// </summary>
    [Theory]
    [InlineData("--version", 0, "Pintaro ", "")]
    [InlineData("--help", 0, "Usage: pintaro", "")]
    [InlineData("--no-such-flag", 2, "", "Usage: pintaro")]
    public async Task TheProgramAnswersWithoutOpeningAWindow(string arg, int status, string printed, string complained)
    {
        var (exit, output, errors) = await TheProgram.Run(arg);
        Assert.Equal(status, exit);
        Assert.Equal(printed == "", output == "");
        Assert.Contains(printed, output);
        Assert.Equal(complained == "", errors == "");
        Assert.Contains(complained, errors);
    }

    /// <summary>
    /// The encoding suffix is dropped, the underscore becomes a hyphen and case is normalised:
    /// pt_BR.UTF-8 gives pt-BR and EL gives el.
    /// </summary>
    [Theory]
    [InlineData("--lang pt_BR.UTF-8", "pt-BR")]
    [InlineData("--lang=EL", "el")]
    public void ALanguageIsTakenAsSystemsWriteIt(string line, string code) => Assert.Equal(code, CommandLine.Parse(Split(line)).Language);

    [Fact]
    public void ALanguageTheGameDoesNotSpeakIsRefused()
    {
        var o = CommandLine.Parse(["--lang", "tlh"]);
        Assert.StartsWith("the game does not speak 'tlh' (it speaks en, es, fr, de", o.Error);
        Assert.Equal(CommandLine.UsageError, CommandLine.Answer(o, TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Removing empty entries makes "" an empty argument list instead of one empty argument. There
    /// is no quoting, so a row cannot hold a value with a space in it.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
