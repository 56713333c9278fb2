using System.Globalization;
using System.Text.RegularExpressions;

namespace Pintaro.Settings;

/// <summary>
/// Every key the game keeps in the stored preferences and in the save data, in one place. The
/// strings are the ones the files on players' machines already hold: changing one loses what was
/// kept under it, so they stay as they are, however they are spelt ("isPainting", "GDPR").
/// The classes that own a setting keep a constant of their own that points here.
/// </summary>
public static class StoredKeys
{
    // ----- settings, one integer or string each -----

    /// <summary>1 while the sounds are on, 0 off.</summary>
    public const string Sound = "MusicSetting";
    /// <summary>1 when the painting panel was open last on the main screen, else the colouring panel.</summary>
    public const string Painting = "isPainting";
    /// <summary>The paint screen's colour theme.</summary>
    public const string Theme = "Theme";
    /// <summary>The number of the last picture saved to the gallery.</summary>
    public const string PictureNumber = "screenShotNumber";
    /// <summary>0 while no consent to ads was given, else given.</summary>
    public const string Consent = "GDPR";
    /// <summary>1 once a grown-up said no to ads.</summary>
    public const string AdsRefused = "AdsRefused";
    /// <summary>When the last sheet was printed (UTC, round-trip format).</summary>
    public const string LastPrint = "LastPrint";
    /// <summary>1 once a child has opened the album, per child.</summary>
    public const string AlbumUsed = "AlbumUsed";
    /// <summary>The pictures saved into the gallery, per child: one line each, "canvas key TAB file".</summary>
    public const string KeptPictures = "KeptPictures";
    /// <summary>The highest child number handed out, so a removed child's number is never given again.</summary>
    public const string HighestChildId = "ChildrenHighestId";

    // ----- the grown-ups' corner -----

    public const string AdBreakMinutes = "AdBreakMinutes";
    public const string HouseAdsOnMain = "HouseAdsOnMain";
    public const string QuitAllowed = "QuitAllowed";
    public const string Language = "Language";
    public const string PrintingAllowed = "PrintingAllowed";
    public const string PrintEveryMinutes = "PrintEveryMinutes";

    // ----- pictures and their saves -----

    /// <summary>The key of a catalog picture's outline address: its index, written in decimal.</summary>
    public static string PictureAddress(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The carousels' lists: a bundled or catalog picture is saved under the list's name and its place.</summary>
    public const string ColoringList = "ColoringList", PaintingList = "PaintingList";

    /// <summary>A family's own page is saved under this and its file's name.</summary>
    public const string OwnPagePrefix = "MyPages/";

    /// <summary>A copy in the album is its page's key followed by this and a number.</summary>
    public const string CopyMark = "#copy";

    /// <summary>The start of every key of a child but the first: nothing the game keeps otherwise starts so.</summary>
    public const string ChildMark = "child-";

    /// <summary>The record of a thumbnail sits under the picture's key followed by this.</summary>
    public const string ThumbnailRecordSuffix = ".canvas";

    // The keys under which the carousels keep a picture: the list's name and the picture's place,
    // or, for a family's own page, the key its file gives it; any child's, and any copy of it.
    static readonly Regex SavedPicture = new(@"^(" + Regex.Escape(ChildMark) + "[^/]+/)?((" + ColoringList + "|" + PaintingList + ")[0-9]+|"
        + Regex.Escape(OwnPagePrefix) + ".+)(" + Regex.Escape(CopyMark) + "[0-9]+)?$", RegexOptions.CultureInvariant);

    /// <summary>Whether <paramref name="key"/> is the key of a saved picture (a canvas, or a thumbnail kept under the same key).</summary>
    public static bool IsSavedPicture(string key) => SavedPicture.IsMatch(key);
}
