namespace Pintaro.OwnPages;

/// <summary>
/// The language keys of what the card of a file that gives no page says, in one sentence: a file
/// in the pages folder is never dropped without a word, since the grown-up who put it there is
/// looking for it in the carousel.
/// </summary>
public static class Refusals
{
    public const string NotAFile = "mypages.refused.not_a_file";
    public const string NotAPicture = "mypages.refused.not_a_picture";
    public const string TooLarge = "mypages.refused.too_large";
    public const string TooSmall = "mypages.refused.too_small";
    public const string Damaged = "mypages.refused.damaged";
    public const string SvgRefused = "mypages.refused.svg";
    public const string StoppedTheGame = "mypages.refused.stopped_the_game";
    public const string Failed = "mypages.refused.failed";

    /// <summary>Every key, for the language tables' check.</summary>
    public static readonly string[] All = { NotAFile, NotAPicture, TooLarge, TooSmall, Damaged, SvgRefused, StoppedTheGame, Failed };
}
