/*
 * Drives the main screen's consent panel on simulated time and checks what it lets through to the
 * ad service, the stored preferences and the URL opener. Tests typically open the main screen
 * through the kit, advance the clock with Seconds, then compare the panel, the "AdsManager" object
 * and the recorded ad calls. A stored "GDPR" of 0 means nobody has agreed yet, and other values
 * let the ad front start. The assets root is a static setting, so the constructor points it at a
 * private folder and Dispose puts it back; xUnit builds a new instance for each case, so the two
 * run around every one.
 */
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Ads;

public sealed class ConsentTests : IDisposable
{
    readonly AdsKit kit = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the root that was
    /// set before the test replaces it.
    /// </summary>
    readonly string oldAssets = ImageDownloads.AssetsRoot;
    readonly string assets = Path.Combine(Path.GetTempPath(), "pintaro-ads-" + Guid.NewGuid().ToString("N"));

    public ConsentTests()
    {
        Directory.CreateDirectory(assets);
        ImageDownloads.AssetsRoot = assets;
    }

    public void Dispose()
    {
        kit.Dispose();
        ImageDownloads.AssetsRoot = oldAssets;
        // Failed cleanup must not fail a test, so an IOException is swallowed; other exceptions,
        // such as denied access, still surface.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up again on each use, so after a scene change it gives the object that exists now.
    /// The lookup has to find inactive objects too, because tests read activeSelf as false through
    /// it.
    /// </summary>
    SceneObject AdFront => kit.Named("AdsManager")!;
    /// <summary>
    /// Only calls that start, load or show ads count here. SetConsent, SetMetaData and
    /// ValidateIntegration are left out, so a sum of 0 is weaker than an empty kit.Ads.Calls.
    /// </summary>
    static readonly string[] AdCalls = { "Init", "LoadInterstitial", "LoadBanner", "ShowInterstitial", "DisplayBanner" };
    int AdRequests => AdCalls.Sum(kit.Ads.Count);

    [Fact]
    public void AFreshInstallShowsThePanelOneSecondAfterTheMainScreenStartsAndNoAdBeforeContinue()
    {
        kit.OpenMainScreen();
        // The default of -1 tells a written 0 from a missing key: opening the screen must itself
        // store the 0.
        Assert.Equal(0, StoredPreferences.GetInt("GDPR", -1));
        Assert.True(StoredPreferences.HasKey("GDPR"));

        // The two steps bracket the one second wait: 0.9 is still short of it, 0.9 + 0.2 = 1.1 is
        // past it.
        kit.Seconds(0.9f);
        Assert.False(kit.Panel.activeSelf);
        kit.Seconds(0.2f);
        Assert.True(kit.Panel.activeInHierarchy);

        // Five more seconds without an answer: the panel neither times out nor counts silence as
        // consent.
        kit.Seconds(5f);
        Assert.True(kit.Panel.activeInHierarchy);
        Assert.False(AdFront.activeSelf);
        Assert.Null(AdsManager.inctance);
        Assert.Equal(0, AdRequests);
    }

    [Fact]
    public void ThePanelWaitsInGameTime()
    {
        kit.OpenMainScreen();
        // With game time stopped, three seconds of frames must not count towards the wait. A timer
        // on unscaled time would already show the panel at the next check.
        Time.timeScale = 0f;
        kit.Seconds(3f);
        Assert.False(kit.Panel.activeSelf);
        Time.timeScale = 1f;
        kit.Seconds(1.1f);
        Assert.True(kit.Panel.activeSelf);
    }

    [Fact]
    public void ContinuePassesConsentAndTheChildFlagBeforeTheFrontStartsAndTheBannerIsAskedForAtOnce()
    {
        kit.OpenMainScreen();
        kit.Seconds(1.1f);
        // Compared at the end to prove that the answer was saved, not only set in memory.
        int savesBefore = kit.Prefs.Saves;

        kit.Consent.Continue();
        // The front is switched on by Continue; this one frame gives it its chance to start and
        // make its calls.
        kit.Engine.Step(1f / 60);

        // The whole list is compared in order, so consent and the child flag must come before
        // Init, and any extra or repeated call fails as well.
        Assert.Equal(new[]
        {
            "SetConsent(True)", "SetMetaData(is_child_directed=true)",
            $"Init({AdsManager.DeployedAppKey()}|rewardedvideo,interstitial)", "ValidateIntegration", "LoadInterstitial", "LoadBanner(Smart,Bottom)",
        }, kit.Ads.Calls);
        Assert.False(kit.Panel.activeSelf);
        Assert.True(AdFront.activeSelf);
        Assert.Equal(1, StoredPreferences.GetInt("GDPR"));
        Assert.True(kit.Prefs.Saves > savesBefore);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AfterARestartAnyStoredValueBut0StartsTheAdFrontAfterOneSecondWithoutThePanel(int stored)
    {
        // Written before the screen opens, so it stands for an answer left by an earlier run.
        kit.Prefs.SetInt("GDPR", stored);
        kit.OpenMainScreen();
        kit.Seconds(0.9f);
        Assert.False(AdFront.activeSelf);
        Assert.Empty(kit.Ads.Calls);

        kit.Seconds(0.2f);
        Assert.True(AdFront.activeSelf);
        Assert.False(kit.Panel.activeSelf);
        Assert.Equal(1, kit.Ads.Count("LoadBanner"));
        // Consent is passed only in the run in which the grown-up agreed.
        Assert.Equal(0, kit.Ads.Count("SetConsent") + kit.Ads.Count("SetMetaData"));
        // The value is kept as it was found: a stored 2 stays 2 and is not rewritten to 1.
        Assert.Equal(stored, StoredPreferences.GetInt("GDPR"));
    }

    [Fact]
    public void OpeningAPictureRemovesTheBannerAndReturningBringsItBackASecondLater()
    {
        kit.Prefs.SetInt("GDPR", 1);
        kit.OpenMainScreen();
        kit.Seconds(1.1f);
        Assert.True(kit.Ads.BannerShown);

        kit.OpenPicture();
        Assert.False(kit.Ads.BannerShown);
        Assert.Equal(PaintScene.Name, SceneManager.GetActiveScene().name);

        SceneManager.LoadScene(MainScene.Name);
        kit.Engine.Step(1f / 60);
        // The wait runs in game time, so time has to be running here whatever the picture left it
        // at. One frame plus 0.8 s is about 0.82 s, still without a banner; 0.3 s more makes about
        // 1.12 s.
        Time.timeScale = 1f;
        kit.Seconds(0.8f);
        Assert.False(kit.Ads.BannerShown);
        kit.Seconds(0.3f);
        Assert.True(kit.Ads.BannerShown);
    }

    [Fact]
    public void TheContinueAndPrivacyButtonsOfThePanelAreWired()
    {
        // The page has to exist, since a missing bundled page is refused and nothing would reach
        // the opener.
        File.WriteAllText(Path.Combine(assets, "privacy.html"), "<p>privacy</p>");
        kit.OpenMainScreen();
        kit.Seconds(1.1f);
        var card = kit.Panel.transform.Find("Card")!;

        // The privacy page is a way out of the game: it opens only once a grown-up has answered.
        var privacy = card.Find("Privacy")!.gameObject.GetComponent<ButtonScript>()!;
        // Two failed attempts, one answered wrongly and one closed. Neither may open the page, and
        // after each the button must still be able to ask again.
        privacy.OnPointerClick(new PointerEventData());
        GrownUp.AnswerWrong();
        privacy.OnPointerClick(new PointerEventData());
        GrownUp.Gate.Close();
        Assert.Empty(kit.Opener.Opened);
        privacy.OnPointerClick(new PointerEventData());
        Assert.Equal(MainScene.PrivacyPurpose, GrownUp.Gate.Purpose);
        GrownUp.Answer();
        Assert.Equal(new[] { Path.Combine(assets, "privacy.html") }, kit.Opener.Opened);
        // Reading the privacy page is not an answer, so the panel stays.
        Assert.True(kit.Panel.activeSelf);

        // The answer is a grown-up's too: a child's tap on it only asks the gate.
        var yes = card.Find("Continue")!.gameObject.GetComponent<ButtonScript>()!;
        yes.OnPointerClick(new PointerEventData());
        Assert.Equal(MainScene.ConsentPurpose, GrownUp.Gate.Purpose);
        GrownUp.AnswerWrong();
        Assert.True(kit.Panel.activeSelf);
        Assert.Equal(0, StoredPreferences.GetInt("GDPR"));
        yes.OnPointerClick(new PointerEventData());
        GrownUp.Answer();
        Assert.False(kit.Panel.activeSelf);
        Assert.Equal(1, StoredPreferences.GetInt("GDPR"));
    }

    /// <summary>
    /// The panel offers a real choice: no ads is an answer that holds (no panel at the next start,
    /// no ad), and its close button decides nothing: no ads, and the panel stays away for the rest
    /// of the run (a child going home from every picture does not meet it again) but asks again in
    /// the next one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoAdsIsAnAnswerThatHoldsAndTheCloseButtonDecidesNothing(bool answerNo)
    {
        kit.OpenMainScreen();
        kit.Seconds(1.1f);
        var card = kit.Panel.transform.Find("Card")!;
        if (answerNo)
        {
            card.Find("NoAds")!.gameObject.GetComponent<ButtonScript>()!.OnPointerClick(new PointerEventData());
            Assert.Equal(MainScene.ConsentPurpose, GrownUp.Gate.Purpose);
            GrownUp.Answer();
        }
        else card.Find("Close")!.gameObject.GetComponent<ButtonScript>()!.OnPointerClick(new PointerEventData());
        Assert.False(kit.Panel.activeSelf);
        // For the close button this shows that no grown-up was asked; for "NoAds" it shows that
        // the gate went away after the right answer.
        Assert.False(GrownUpGate.IsOpen);
        kit.Seconds(2f);
        Assert.Equal(0, AdRequests);

        // The next start of the main screen, in the same run.
        kit.OpenMainScreen();
        kit.Seconds(1.5f);
        Assert.False(kit.Panel.activeSelf);
        Assert.Equal(0, AdRequests);
        // Only the refusal key tells the two ways out apart: 1 after "NoAds", and 0 or no key
        // after "Close", which the default of 0 makes equal.
        Assert.Equal(answerNo ? 1 : 0, StoredPreferences.GetInt(GDPR.RefusedKey, 0));
    }

    [Theory]
    [InlineData(1, "every minute")]
    [InlineData(5, "five minutes")]
    [InlineData(0, "never between pictures")]
    public void ThePanelSaysWhenAdsComeAsTheCornerHasIt(int minutes, string says)
    {
        // The text is read after each change of a setting, so it has to be composed from the
        // current settings and not kept from an earlier read.
        GrownUpSettings.AdBreakMinutes = minutes;
        Assert.Contains(says, MainScene.ConsentText);
        Assert.Contains("strip at the bottom of the menu", MainScene.ConsentText);
        GrownUpSettings.HouseAdsOnMain = false;
        Assert.Contains("never in the menu", MainScene.ConsentText);
    }

    /// <summary>
    /// An https address passes, plain http only for the loopback address, and files only from
    /// inside the assets folder. Attribute arguments must be constants, so "{assets}" marks where
    /// the test puts the random folder name.
    /// </summary>
    [Theory]
    [InlineData("https://pintaro.example/privacy", "https://pintaro.example/privacy")]
    [InlineData("http://127.0.0.1:8080/privacy", "http://127.0.0.1:8080/privacy")]
    [InlineData("http://pintaro.example/privacy", null)]
    [InlineData("file:privacy.html", "{assets}/privacy.html")]
    [InlineData("privacy.html", "{assets}/privacy.html")]
    [InlineData("file:///{assets}/privacy.html", "{assets}/privacy.html")]
    [InlineData("file:../outside.html", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("file:///etc/hostname", null)]
    [InlineData("file:missing.html", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void ThePrivacyButtonOpensThePageAndChangesNothingElse(string url, string? opened)
    {
        File.WriteAllText(Path.Combine(assets, "privacy.html"), "<p>privacy</p>");
        // This file really exists one level above the assets, so the refusal of
        // "file:../outside.html" is due to its place and not to a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(assets)!, "outside.html"), "<p>not ours</p>");
        kit.OpenMainScreen();
        kit.Seconds(1.1f);
        var consent = kit.Consent;
        consent.PrivacyUrl = url.Replace("{assets}", assets.TrimStart('/'));

        // Called directly, without the button and its grown-up gate, so only the handling of the
        // address is tested.
        consent.ShowPrivacy();

        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened.Replace("{assets}", assets) }, kit.Opener.Opened);
        if (opened == null) Assert.True(Log.Contains("privacy page", LogLevel.Error) || Log.Contains("refused", LogLevel.Error));
        Assert.True(kit.Panel.activeSelf);
        Assert.False(AdFront.activeSelf);
        Assert.Equal(0, StoredPreferences.GetInt("GDPR"));
        Assert.Empty(kit.Ads.Calls);
    }

    [Fact]
    public void ABundledPageReachedThroughALinkOutOfTheAssetsIsRefused()
    {
        var outside = Path.Combine(Path.GetTempPath(), "pintaro-outside-" + Guid.NewGuid().ToString("N") + ".html");
        File.WriteAllText(outside, "<p>not ours</p>");
        try
        {
            // The link's own path lies inside the assets, so a check of the path text alone would
            // accept it; the link's target has to be followed.
            File.CreateSymbolicLink(Path.Combine(assets, "linked.html"), outside);
            Assert.Null(GDPR.BundledPage("file:linked.html", assets, out var problem));
            Assert.Contains("outside", problem);
        }
        finally { File.Delete(outside); }
    }

    [Theory]
    [InlineData(null, GDPR.BundledPrivacyUrl)]
    [InlineData("https://pintaro.example/p", "https://pintaro.example/p")]
    public void ThePrivacyAddressIsADeploymentSetting(string? variable, string expected)
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block. Setting null removes the variable, which gives the default case.
        var old = Environment.GetEnvironmentVariable(GDPR.PrivacyUrlVariable);
        try
        {
            Environment.SetEnvironmentVariable(GDPR.PrivacyUrlVariable, variable);
            Assert.Equal(expected, new GDPR().PrivacyUrl);
        }
        finally { Environment.SetEnvironmentVariable(GDPR.PrivacyUrlVariable, old); }
    }

    /// <summary>The privacy page opens in the language the game speaks, and in English where none is written.</summary>
    [Theory]
    [InlineData("de", "privacy.de.html")]
    [InlineData("tr", "privacy.html")]
    public void ThePrivacyPageOpensInTheGamesLanguage(string code, string opened)
    {
        File.WriteAllText(Path.Combine(assets, "privacy.html"), "<p>privacy</p>");
        File.WriteAllText(Path.Combine(assets, "privacy.de.html"), "<p>Datenschutz</p>");
        // The language is shared static state, hence the return to English in the finally block.
        // For "tr" no privacy.tr.html is written, so the plain privacy.html must be chosen.
        Pintaro.Languages.Strings.Use(code);
        try
        {
            kit.OpenMainScreen();
            kit.Consent.ShowPrivacy();
            Assert.Equal(new[] { Path.Combine(assets, opened) }, kit.Opener.Opened);
        }
        finally { Pintaro.Languages.Strings.Use(Pintaro.Languages.LanguageList.English); }
    }
}
