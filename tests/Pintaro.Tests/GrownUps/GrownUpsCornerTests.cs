/*
 * Drives the grown-ups' corner, the quit question and the gate by taps and key presses on a
 * headless main screen, then checks what changed. Every test gets its screen, files, ad service
 * and folder opener from one GrownUpsKit, and reads results through static settings such as
 * StoredPreferences and GrownUpSettings. Tests of the screen call OpenMainScreen first and then
 * OpenCorner, which taps the shield and answers the gate. Begin and Check hold the per-case steps
 * for the two large theories. Settings meant to last are checked twice, with Restart in between,
 * so the second check sees only what the files kept and what the new start did with it.
 */
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.OwnPages;
using Pintaro.Printing;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.GrownUps;

/// <summary>The grown-ups' corner on the real main screen, its settings in a real SQLite file across restarts.</summary>
public sealed class GrownUpsCornerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each theory row starts with
    /// its own kit, temporary folder and preferences file.
    /// </summary>
    readonly GrownUpsKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Each value needs a branch in Begin and a row in the theory below; CloseButtonToQuit is
    /// handled by the default branch.
    /// </summary>
    public enum WayOut { ShieldButton, ClearPictures, EscapeToQuit, CloseButtonToQuit }

    /// <summary>Starts the way out; returns a check of whether it went through.</summary>
    Func<bool> Begin(WayOut way)
    {
        // The returned check reads live state when it is called, not when it is made, so one check
        // serves for several later attempts. ClearPictures expects the corner to be open already,
        // since its button is on the corner's card.
        switch (way)
        {
            case WayOut.ShieldButton:
                kit.Tap(kit.ShieldButton);
                return () => kit.Corner.Shown;
            case WayOut.ClearPictures:
                kit.Tap(kit.Corner.Controls["Saved pictures: Put away {0} paintings"]);
                return () => !Services.SaveData!.Exists("ColoringList0") && !StoredPreferences.HasKey("ColoringList0");
            case WayOut.EscapeToQuit:
                kit.Press(Key.Escape);
                kit.Tap(QuitQuestion.Current!.StopButton);
                return () => Application.QuitRequested;
            default:
                // MayClose does two things here: it refuses the close by returning false, and it
                // opens the quit question whose stop button is tapped next.
                Assert.False(Application.MayClose());
                kit.Tap(QuitQuestion.Current!.StopButton);
                return () => Application.QuitRequested;
        }
    }

    /// <summary>
    /// The second value is how the gate's purpose text must begin. For ClearPictures the "1" is the
    /// single canvas the test writes before it opens the corner.
    /// </summary>
    [Theory]
    [InlineData(WayOut.ShieldButton, GrownUpsCorner.Purpose)]
    [InlineData(WayOut.ClearPictures, "to put away 1 paintings in progress")]
    [InlineData(WayOut.EscapeToQuit, QuitGuard.Purpose)]
    [InlineData(WayOut.CloseButtonToQuit, QuitGuard.Purpose)]
    public void AWayOutGoesThroughOnlyOnTheRightAnswerAndAWrongAnswerOrACloseLeaveTheChildWhereTheyWere(WayOut way, string purpose)
    {
        kit.OpenMainScreen();
        // ClearPictures needs something to clear, both a canvas and its thumbnail under one key,
        // before the corner opens. The two quit cases need quitting disallowed, because with it
        // allowed the stop button ends the game without asking at the gate.
        if (way == WayOut.ClearPictures)
        {
            Services.SaveData!.Write("ColoringList0", new byte[] { 1, 2, 3 });
            StoredPreferences.SetString("ColoringList0", "thumbnail");
            kit.OpenCorner();
        }
        else if (way is WayOut.EscapeToQuit or WayOut.CloseButtonToQuit) GrownUpSettings.QuitAllowed = false;
        // True only for ClearPictures, which starts inside the corner. The other ways start on the
        // bare main screen, so a failed attempt must leave the corner closed for them.
        bool cornerBefore = kit.Corner.Shown;

        var done = Begin(way);
        Assert.True(GrownUpGate.IsOpen);
        Assert.StartsWith(purpose, GrownUp.Gate.Purpose);
        GrownUp.AnswerWrong(kit.Tap);
        Assert.False(done());
        Assert.False(GrownUpGate.IsOpen);

        // The check from the first Begin is used again, so only the taps matter here. A single
        // wrong answer came before, too few to make the gate rest, so the third attempt can still
        // pass.
        Begin(way);
        Assert.True(GrownUpGate.IsOpen);
        kit.Tap(GrownUp.Gate.CloseButton);
        Assert.False(done());
        Assert.False(GrownUpGate.IsOpen);
        // Back where the child was: the main screen, and the corner only if it was open before.
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(cornerBefore, kit.Corner.Shown);

        Begin(way);
        Assert.True(GrownUpGate.IsOpen);
        GrownUp.Answer(kit.Tap);
        Assert.True(done());
        // None of the four ways out may open a folder as a side effect.
        Assert.Empty(kit.Opener.Opened);
    }

    [Fact]
    public void EscapeAndTheCloseButtonAskStopColouringAndASecondEscapeDoesNotAnswer()
    {
        kit.OpenMainScreen();
        Assert.False(Application.MayClose());
        Assert.True(QuitQuestion.IsOpen);
        kit.Tap(QuitQuestion.Current!.GoOnButton);
        Assert.False(QuitQuestion.IsOpen);
        Assert.False(Application.QuitRequested);

        kit.OpenCorner();
        // Escape acts on the topmost thing: with the corner open it only closes the corner, and it
        // takes another press on the main screen to bring up the quit question.
        kit.Press(Key.Escape);
        Assert.False(kit.Corner.Shown);
        Assert.False(QuitQuestion.IsOpen);

        kit.Press(Key.Escape);
        Assert.True(QuitQuestion.IsOpen);
        Assert.Equal("Stop colouring?", QuitQuestion.Title);
        for (int i = 0; i < 3; i++) kit.Press(Key.Escape);
        Assert.True(QuitQuestion.IsOpen);
        Assert.False(Application.QuitRequested);

        // With quitting allowed, the tick ends the game without the gate.
        kit.Tap(QuitQuestion.Current!.StopButton);
        Assert.True(Application.QuitRequested);
        Assert.False(GrownUpGate.IsOpen);
    }

    /// <summary>
    /// Each value is paired with one control in the theory below and needs its own case in Check,
    /// because the switch there has no default.
    /// </summary>
    public enum Effect { SoundOff, ThemeMeadow, AdBreaksEveryFive, NoBannerOnMain, QuitAsksAGrownUp, English, NoPrinting, OnePrintInFifteenMinutes }

    [Theory]
    [InlineData("Sound: Off", Effect.SoundOff)]
    [InlineData("Theme: Meadow", Effect.ThemeMeadow)]
    [InlineData("Ad breaks while painting: Every 5 min", Effect.AdBreaksEveryFive)]
    [InlineData("Ads on the main screen: Off", Effect.NoBannerOnMain)]
    [InlineData("Quitting the game: Ask a grown-up", Effect.QuitAsksAGrownUp)]
    [InlineData("Language: en", Effect.English)]
    [InlineData("Printing: Not allowed", Effect.NoPrinting)]
    [InlineData("At most one print every: 15 min", Effect.OnePrintInFifteenMinutes)]
    public void EachSettingChangesWhatItNamesAtOnceAndAfterARestart(string control, Effect effect)
    {
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
        kit.OpenMainScreen();
        // The starting point for the banner case: the banner must be showing first, or its absence
        // later would prove nothing.
        Assert.True(kit.Ads.BannerShown);
        var corner = kit.OpenCorner();

        // A language is chosen from the list its chip opens.
        bool listed = control.StartsWith("Language: ", StringComparison.Ordinal);
        if (listed) kit.Tap(corner.Controls["Language"]);
        kit.Tap(corner.Controls[control]);
        // The chosen chip shows as chosen.
        if (listed) kit.Tap(corner.Controls["Language"]);
        // A control's label is its first child, and white text is what marks the chosen one.
        Assert.Equal(Color.white, corner.Controls[control].GetChild(0).GetComponent<Text>()!.color);
        Check(effect, afterRestart: false);

        // Restart also sets the volume back to 1 and empties the recorded ad calls. A silent game
        // or a missing banner request afterwards therefore comes from the new start reading the
        // stored setting.
        kit.Restart();
        kit.OpenMainScreen();
        Check(effect, afterRestart: true);
        corner = kit.OpenCorner();
        if (listed) kit.Tap(corner.Controls["Language"]);
        Assert.Equal(Color.white, corner.Controls[control].GetChild(0).GetComponent<Text>()!.color);
    }

    void Check(Effect effect, bool afterRestart)
    {
        switch (effect)
        {
            case Effect.SoundOff:
                Assert.Equal(0f, AudioListener.volume);
                // The fallback is 1, so a key that was never written fails here just as a wrong
                // value would.
                Assert.Equal(0, StoredPreferences.GetInt("MusicSetting", 1));
                break;
            case Effect.ThemeMeadow:
                Assert.Equal(2, StoredPreferences.GetInt(PintaroManager.ThemeKey));
                break;
            case Effect.AdBreaksEveryFive:
                Assert.Equal(5, GrownUpSettings.AdBreakMinutes);
                break;
            case Effect.NoBannerOnMain:
                Assert.False(kit.Ads.BannerShown);
                // After a restart the ad front starts without asking for a banner.
                if (afterRestart) Assert.Equal(0, kit.Ads.Count("LoadBanner"));
                break;
            case Effect.QuitAsksAGrownUp:
                Assert.False(QuitGuard.MayClose());
                kit.Tap(QuitQuestion.Current!.StopButton);
                Assert.True(GrownUpGate.IsOpen);
                // The gate catches touches over the whole screen, so it is closed again before the
                // test goes on to tap the shield.
                GrownUp.Gate.Close();
                break;
            case Effect.English:
                Assert.Equal("en", StoredPreferences.GetString(GrownUpSettings.LanguageKey));
                Assert.Equal("en", GrownUpSettings.Language);
                break;
            case Effect.NoPrinting:
                Assert.False(PrintLimit.Allowed);
                break;
            case Effect.OnePrintInFifteenMinutes:
                // One fixed moment is used throughout so the times compare exactly. A print one
                // minute ago with a gap of 15 minutes allows the next at -1 + 15 = 14 minutes from
                // now.
                var now = DateTime.UtcNow;
                PrintLimit.Printed(now.AddMinutes(-1));
                Assert.Equal(now.AddMinutes(14), PrintLimit.NextPrintAt(now));
                break;
        }
    }

    [Fact]
    public void AChosenLanguageSpeaksOnceTheCornerClosesAndAfterARestart()
    {
        kit.OpenMainScreen();
        var corner = kit.OpenCorner();
        var chip = corner.Controls["Language"];
        // The chip opens the list of all thirteen choices over the card; one tap on a name chooses it.
        kit.Tap(chip);
        var list = corner.Controls["LanguageList"];
        Assert.True(list.gameObject.activeInHierarchy);
        // The prefix ends in a colon and a space, so the keys "Language" and "LanguageList" are
        // not counted.
        Assert.Equal(13, corner.Controls.Keys.Count(k => k.StartsWith("Language: ", StringComparison.Ordinal)));
        kit.Tap(corner.Controls["Language: de"]);
        Assert.False(list.gameObject.activeInHierarchy);
        Assert.Equal("Deutsch", chip.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("de", GrownUpSettings.Language);
        // The choice is stored and shown on the chip at once, but the screen keeps its English
        // words until the corner closes.
        Assert.Contains("Colouring", Texts());

        kit.Tap(corner.Controls["Close"]);
        kit.Seconds(0.5f);
        Assert.Equal("de", global::Pintaro.Languages.Strings.Language);
        Assert.Contains("Ausmalen", Texts());
        Assert.DoesNotContain("Colouring", Texts());

        // The language in use is static and outlives Restart. Setting it to English first means
        // the German words below can only come from GameLanguage.Start reading the stored choice.
        global::Pintaro.Languages.Strings.Use("en");
        kit.Restart();
        global::Pintaro.Languages.GameLanguage.Start(null);
        kit.OpenMainScreen();
        Assert.Contains("Ausmalen", Texts());
    }

    [Fact]
    public void ClosingTheCornerWithoutTouchingTheLanguageKeepsTheScreen()
    {
        kit.OpenMainScreen();
        var corner = kit.OpenCorner();
        // Another setting is changed on purpose, so the test shows that closing after such a
        // change still keeps the same corner object.
        kit.Tap(corner.Controls["Sound: Off"]);
        kit.Tap(corner.Controls["Close"]);
        kit.Seconds(0.5f);
        Assert.Same(corner, kit.Corner);
    }

    /// <summary>
    /// Objects without a Text give null, which OfType drops. The result is a list, so Contains and
    /// DoesNotContain compare whole labels, not parts of them.
    /// </summary>
    List<string> Texts() => kit.Engine.AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Text>()?.text).OfType<string>().ToList();

    [Fact]
    public void TheBannerComesBackAtOnceWhenItIsSwitchedOnAgain()
    {
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
        kit.OpenMainScreen();
        var corner = kit.OpenCorner();
        kit.Tap(corner.Controls["Ads on the main screen: Off"]);
        Assert.False(kit.Ads.BannerShown);
        kit.Tap(corner.Controls["Ads on the main screen: On"]);
        Assert.True(kit.Ads.BannerShown);
    }

    /// <summary>
    /// The rows cover a number outside the offered choices, text where a number belongs, an unknown
    /// language code, and a number where a language code belongs.
    /// </summary>
    [Theory]
    [InlineData(GrownUpSettings.AdBreakMinutesKey, "7", 1)]
    [InlineData(GrownUpSettings.AdBreakMinutesKey, "text", 1)]
    [InlineData(GrownUpSettings.HouseAdsOnMainKey, "2", 1)]
    [InlineData(GrownUpSettings.QuitAllowedKey, "-1", 1)]
    [InlineData(GrownUpSettings.QuitAllowedKey, "text", 1)]
    [InlineData(GrownUpSettings.LanguageKey, "xx", 0)]
    [InlineData(GrownUpSettings.LanguageKey, "5", 0)]
    [InlineData(GrownUpSettings.PrintingAllowedKey, "3", 1)]
    [InlineData(GrownUpSettings.PrintingAllowedKey, "text", 1)]
    [InlineData(GrownUpSettings.PrintEveryMinutesKey, "10", 1)]
    [InlineData(GrownUpSettings.PrintEveryMinutesKey, "text", 1)]
    public void ADamagedOrUnknownStoredValueGivesTheDefaultAndALogLine(string key, string stored, int _)
    {
        // What parses is stored as an integer, the rest as a string. So "7" becomes the integer 7,
        // "text" lands as a string under a number's key, and "5" as an integer under the language
        // key.
        if (int.TryParse(stored, out var number) && key != GrownUpSettings.LanguageKey) StoredPreferences.SetInt(key, number);
        else if (key == GrownUpSettings.LanguageKey && int.TryParse(stored, out number)) StoredPreferences.SetInt(key, number);
        else StoredPreferences.SetString(key, stored);
        // Emptied after the bad value is stored, so the warning found below must come from the
        // reads that follow.
        Log.ClearHistory();

        Assert.Equal(GrownUpSettings.DefaultAdBreakMinutes, GrownUpSettings.AdBreakMinutes);
        Assert.True(GrownUpSettings.HouseAdsOnMain);
        Assert.True(GrownUpSettings.QuitAllowed);
        Assert.Equal(GrownUpSettings.DefaultLanguage, GrownUpSettings.Language);
        Assert.True(GrownUpSettings.PrintingAllowed);
        Assert.Equal(GrownUpSettings.DefaultPrintEveryMinutes, GrownUpSettings.PrintEveryMinutes);
        Assert.True(Log.Contains($"\"{key}\"", LogLevel.Warning));
        // The main screen starts on it all the same.
        kit.OpenMainScreen();
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void AWithdrawalStopsTheAdsAndOnlyTheCornerGivesThemBack()
    {
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
        kit.OpenMainScreen();
        var corner = kit.OpenCorner();

        kit.Tap(corner.Controls["Consent to ads: No ads"]);
        Assert.Contains("SetConsent(False)", kit.Ads.Calls);
        // With 1 as the fallback, this passes only if the refusal is stored as 0; a merely deleted
        // key would read as 1.
        Assert.Equal(0, StoredPreferences.GetInt(GDPR.ConsentKey, 1));

        // At the next start no panel comes for a child to tap through, and no ad.
        kit.Restart();
        kit.OpenMainScreen();
        kit.Seconds(3f);
        var panel = kit.Engine.AllObjects().First(o => o.name == MainScene.ConsentPanelName);
        Assert.False(panel.activeSelf);
        // The point works out to (1410, 255) on the 1920 by 1080 screen. A tap there must not turn
        // the stored refusal into consent.
        kit.Tap(new System.Numerics.Vector2(960f + 450f, 540f - 470f + 110f + 75f));
        Assert.Equal(0, StoredPreferences.GetInt(GDPR.ConsentKey, 1));
        Assert.Equal(0, kit.Ads.Count("LoadBanner"));

        // The corner, behind the gate, is the way back.
        corner = kit.OpenCorner();
        kit.Tap(corner.Controls["Consent to ads: Ads for children's games"]);
        Assert.Equal(1, StoredPreferences.GetInt(GDPR.ConsentKey, 0));
        Assert.Contains("SetConsent(True)", kit.Ads.Calls);
        // Twelve frames give the ad front time to ask for the banner. Restart emptied the calls,
        // so the count of one belongs to this return of consent alone.
        kit.Seconds(0.2f);
        Assert.Equal(1, kit.Ads.Count("LoadBanner"));
    }

    [Fact]
    public void ClearingRemovesEveryCanvasAndThumbnailAndKeepsTheOtherSettings()
    {
        var saves = Services.SaveData!;
        foreach (var key in new[] { "ColoringList0", "ColoringList12", "PaintingList3", "MyPages/cat.png" })
        {
            saves.Write(key, new byte[] { 9 });
            StoredPreferences.SetString(key, "thumbnail");
        }
        // This key has the same beginning as the canvas keys but no number after it, so clearing
        // by prefix alone would lose the carousel's place.
        StoredPreferences.SetInt("ColoringList", 12);
        StoredPreferences.SetInt(PintaroManager.ThemeKey, 3);
        kit.OpenMainScreen();
        var corner = kit.OpenCorner();

        // The control's key keeps the bare {0}, while its label shows the count: four here, one
        // for each key written above.
        Assert.Equal("Put away 4 paintings", corner.Controls["Saved pictures: Put away {0} paintings"].GetChild(0).GetComponent<Text>()!.text);
        kit.Tap(corner.Controls["Saved pictures: Put away {0} paintings"]);
        Assert.Contains("4 paintings in progress", GrownUp.Gate.Purpose);
        GrownUp.Answer(kit.Tap);

        Assert.Empty(saves.Names());
        Assert.Empty(Directory.GetFiles(kit.SavesFolder, "*" + FileSaveData.Extension));
        // Moved, not deleted: each canvas is in the folder the corner names, as it was.
        var folder = Assert.Single(Directory.GetDirectories(Path.Combine(DataFolders.UserData, GrownUpsCorner.PutAwayFolderName)));
        Assert.Equal(4, Directory.GetFiles(folder, "*" + FileSaveData.Extension).Length);
        // This listing has no extension filter, so any other file in the folder, such as a stored
        // thumbnail, would fail the comparison.
        Assert.All(Directory.GetFiles(folder), f => Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(f)));
        Assert.Contains(Path.GetFileName(folder), corner.Status);
        Assert.StartsWith("4 paintings in progress were put away in ", corner.Status);
        Assert.Equal("Put away 0 paintings", corner.Controls["Saved pictures: Put away {0} paintings"].GetChild(0).GetComponent<Text>()!.text);
        Assert.False(StoredPreferences.HasKey("ColoringList12"));
        Assert.False(StoredPreferences.HasKey("PaintingList3"));
        Assert.False(StoredPreferences.HasKey("MyPages/cat.png"));
        // The carousel's place and the theme are not pictures.
        Assert.Equal(12, StoredPreferences.GetInt("ColoringList"));
        Assert.Equal(3, StoredPreferences.GetInt(PintaroManager.ThemeKey));
    }

    [Theory]
    [InlineData("Saved pictures: Open the folder", "")]
    [InlineData("Own pages: Open My pages", OwnPagesFolder.FolderName)]
    public void AFolderButtonOpensItsFolderInThePicturesAlbum(string control, string inAlbum)
    {
        kit.OpenMainScreen();
        var corner = kit.OpenCorner();
        kit.Tap(corner.Controls[control]);

        // Combining with an empty name gives the album folder itself, which is what the first row
        // expects. Comparing with a one-element array also requires that the tap opened exactly
        // one folder, with no gate in between.
        var folder = Path.Combine(DesktopServices.AlbumFolder!, inAlbum);
        Assert.Equal(new[] { folder }, kit.Opener.Opened.Select(f => Path.TrimEndingDirectorySeparator(f)));
        Assert.True(Directory.Exists(folder));
    }

    /// <summary>
    /// The harder names hold a slash, a space and a letter outside ASCII, or are a device name that
    /// Windows reserves; each must survive the way to a file name and back.
    /// </summary>
    [Theory]
    [InlineData("ColoringList3")]
    [InlineData("PaintingList0")]
    [InlineData("a-b/c.d ü")]
    [InlineData("CON")]
    public void ASaveNameIsReadBackFromItsFileName(string key)
    {
        Assert.Equal(key, FileSaveData.KeyOf(FileSaveData.FileNameOf(key)));
    }
}
