/*
 * Checks the way out of the paint screen: saving and sharing a picture, going home, pausing,
 * quitting and opening the store pages. Two tests call the pure helpers of ScreenshotManager, one
 * covers StorePages alone, and the rest open the real screen through PaintScreenKit, press its
 * buttons and advance the engine frame by frame. Fakes are put in place before the screen opens,
 * because a save reads its pixels from kit.Backend.CaptureSource and its date from
 * ScreenshotManager.Now. Results are then read from the album, cache and data folders, the
 * recorded shares and the log. Event listeners, environment variables and the URL opener outlive a
 * single test, so the tests that touch them clean up in finally blocks.
 */
using System.Collections;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.PaintScreen;

/// <summary>Saving a picture of the screen to the gallery, going home, and the screen's other commands.</summary>
public sealed class SavingTests
{
    /// <summary>
    /// A fixed clock makes file names predictable: this day becomes 07-03-24. The hour does not
    /// appear in the name.
    /// </summary>
    static readonly DateTime SeventhOfMarch = new(2024, 3, 7, 15, 30, 0);

    /// <summary>
    /// The rectangle counts y from the bottom, so its origin lies one fifth of the height up. For
    /// 1920 x 1080 the width is 0.8 * 1920 = 1536, the height 0.8 * 1080 = 864 and y is 1080 - 864
    /// = 216. The 562 high row shows that fractions are kept, not rounded: 112.4 and 449.6.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 216, 1536, 864)]
    [InlineData(1280, 720, 0, 144, 1024, 576)]
    [InlineData(1000, 562, 0, 112.4f, 800, 449.6f)]
    public void TheCaptureIsTheUpperFourFifthsOfTheLeftFourFifths(int w, int h, float x, float y, float cw, float ch)
    {
        Assert.Equal(new Rect(x, y, cw, ch), ScreenshotManager.CaptureRect(w, h));
    }

    /// <summary>
    /// The name is built as name_number_dd-MM-yy.jpg. The day comes first and is padded to two
    /// digits, the year keeps its last two, and the number is not padded.
    /// </summary>
    [Theory]
    [InlineData("MyPicture", 12, 2024, 3, 7, "MyPicture_12_07-03-24.jpg")]
    [InlineData("MyPicture", 1, 2031, 12, 25, "MyPicture_1_25-12-31.jpg")]
    public void APicturesNameCarriesItsNumberAndDay(string name, int number, int y, int mo, int d, string expected)
    {
        Assert.Equal(expected, ScreenshotManager.PictureFileName(name, number, new DateTime(y, mo, d)));
    }

    /// <summary>Captured frames: orange, and a note of each capture and whether the watermark was on screen.</summary>
    sealed class Frames
    {
        /// <summary>
        /// One entry per capture, in order, so a test can prove both how many captures there were
        /// and what was on screen at that moment.
        /// </summary>
        public readonly List<(int x, int y, int w, int h, bool watermark)> Captures = new();

        /// <summary>
        /// Installing the delegate is the constructor's whole effect, so a test may discard the
        /// object and still get orange frames. It can run before the screen opens because
        /// kit.Manager is only read when a capture happens.
        /// </summary>
        public Frames(PaintScreenKit kit)
        {
            kit.Backend.CaptureSource = (x, y, w, h) =>
            {
                Captures.Add((x, y, w, h, kit.Manager.waterMark!.activeSelf));
                var rgb = new byte[w * h * 3];
                // The buffer holds three bytes per pixel, red, green and blue, hence the step of
                // 3. The uniform colour lets a test recognise the picture after JPEG compression.
                for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 250; rgb[i + 1] = 140; rgb[i + 2] = 20; }
                return rgb;
            };
        }
    }

    /// <summary>
    /// A capture must show the unzoomed page even if the child has zoomed in. The camera is
    /// therefore sampled inside the capture callback, the one moment at which the view has to be
    /// whole, and compared again afterwards with the zoomed view.
    /// </summary>
    [Fact]
    public void ASaveWhileZoomedCapturesTheWholePictureAndTheViewComesBack()
    {
        using var kit = new PaintScreenKit();
        var views = new List<(float size, System.Numerics.Vector3 at)>();
        kit.Backend.CaptureSource = (x, y, w, h) =>
        {
            // Runs during the capture itself; reading these values after the save would only show
            // the restored view.
            views.Add((Camera.main!.orthographicSize, kit.Zoom.transform.position));
            return new byte[w * h * 3];
        };
        kit.Open();
        // Taken before any zoom, this is the camera size the capture has to return to.
        float whole = Camera.main!.orthographicSize;
        kit.Zoom.ZoomIn(new System.Numerics.Vector2(100f, -30f));
        kit.Zoom.ZoomIn(new System.Numerics.Vector2(100f, -30f));
        var zoomed = (Camera.main.orthographicSize, kit.Zoom.transform.position);

        kit.Click("save");
        kit.Step(3);

        // Assert.Single also fails on a second capture, so this checks both the count and the
        // view: full camera size, with the zoom object back at the origin.
        Assert.Equal((whole, System.Numerics.Vector3.Zero), Assert.Single(views));
        Assert.Equal(zoomed, (Camera.main.orthographicSize, kit.Zoom.transform.position));
        // The zoom level is kept as a counter besides the camera size; both must survive the save,
        // or later zoom steps would start from the wrong level.
        Assert.Equal(2, kit.Zoom.zoomCount);
    }

    /// <summary>
    /// Follows the feedback in time: one frame after the press the flash, the flying picture and
    /// the notice are all up, and after the flight only the notice remains.
    /// </summary>
    [Fact]
    public void ASaveFlashesFliesIntoTheButtonAndSaysWhereThePictureWent()
    {
        using var kit = new PaintScreenKit();
        ScreenshotManager.Now = () => SeventhOfMarch;
        var frames = new Frames(kit);
        kit.Open();
        var feedback = kit.Parts.Canvas.GetComponent<SaveFeedback>()!;

        kit.Click("save");
        kit.Step();
        Assert.True(feedback.Playing);
        Assert.True(feedback.flash!.gameObject.activeSelf, "no flash");
        // The flyer starts centred on the captured area: 1536 / 2 = 768 across and 216 + 864 / 2 =
        // 648 up. The tolerance of 10 allows for the movement already made in this first frame.
        Assert.True(feedback.flyer!.gameObject.activeSelf, "the picture does not fly");
        // It starts over the part of the screen that was saved.
        Assert.True(System.Numerics.Vector2.Distance(new(768f, 648f), feedback.flyer.rectTransform.anchoredPosition) < 10f);
        Assert.True(feedback.flyer.rectTransform.sizeDelta.X > 1400f);
        var notice = NoticeCard.Current!;
        Assert.Equal((true, SaveFeedback.SavedTitle), (notice.Shown, notice.Title));
        // In a child's words, with a small copy of the picture: no folder, no file name.
        Assert.Equal(SaveFeedback.SavedLine, notice.Line);
        Assert.DoesNotContain(Path.DirectorySeparatorChar, notice.Line);
        var copy = notice.Card.Find("Mark")!.gameObject.GetComponent<Image>()!.sprite;
        Assert.NotNull(copy);
        // The notice holds a reduced copy, far below the 1536 pixels of the capture.
        Assert.InRange(copy!.texture.width, 128, 256);

        // The picture lands in the save button, which hops and settles; the card stays a while.
        float landsAfter = SaveFeedback.FlightSeconds + 0.3f;
        var save = kit.Parts.Buttons["save"].transform;
        bool hopped = false;
        for (float t = 0; t < landsAfter; t += PaintScreenKit.Frame)
        {
            kit.Step();
            // The hop is brief and its exact frame is not fixed, so every frame is sampled and one
            // sighting above 5 percent growth is enough.
            hopped |= save.localScale.X > 1.05f;
        }
        Assert.True(hopped, "the save button did not hop");
        Assert.Equal((false, false, false), (feedback.Playing, feedback.flash.gameObject.activeSelf, feedback.flyer.gameObject.activeSelf));
        Assert.Equal(System.Numerics.Vector3.One, save.localScale);
        Assert.True(notice.Shown);
        // None of it was in the picture: there was one capture, before any of it showed.
        Assert.Single(frames.Captures);
    }

    /// <summary>
    /// Follows one save from end to end: capture with the watermark, JPEG in the album, identical
    /// copy in the cache, share, camera sound, and the number that goes into the next file name.
    /// </summary>
    [Fact]
    public void SavingPutsAWatermarkedJpegOfThePictureIntoTheGalleryAndSharesIt()
    {
        using var kit = new PaintScreenKit();
        ScreenshotManager.Now = () => SeventhOfMarch;
        var frames = new Frames(kit);
        var m = kit.Open();

        kit.Click("save");
        // The share is the last result waited for, so files and log can be read after it. The
        // limit turns a save that never ends into a failed assertion.
        Assert.True(kit.Engine.RunUntil(() => kit.Share.Shared.Count == 1, 20));

        const string name = "MyPicture_1_07-03-24.jpg";
        Assert.Equal((0, 216, 1536, 864, true), Assert.Single(frames.Captures));
        var saved = Path.Combine(kit.AlbumFolder, name);
        var jpeg = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(saved), StbImageSharp.ColorComponents.Default);
        Assert.Equal((1536, 864, StbImageSharp.ColorComponents.RedGreenBlue), (jpeg.Width, jpeg.Height, jpeg.SourceComp));
        // JPEG is lossy, so the captured red 250 and green 140 are only expected to come back
        // within a range.
        Assert.InRange(jpeg.Data[0], 240, 255);
        Assert.InRange(jpeg.Data[1], 130, 150);
        var cached = Path.Combine(Application.temporaryCachePath, name);
        // The share is handed the cached copy rather than the album file, so both must hold the
        // same bytes.
        Assert.Equal(File.ReadAllBytes(saved), File.ReadAllBytes(cached));
        Assert.Equal((cached, "Pintaro", "I drew this painting! ^_^"), kit.Share.Shared[0]);
        // The words a child sends carry no advertising.
        Assert.DoesNotContain("install", kit.Share.Shared[0].text, StringComparison.OrdinalIgnoreCase);
        // The counter holds the number of the latest save: 1 here, and 2 after the second save
        // below.
        Assert.Equal(1, ScreenshotManager.ScreenShotNumber);
        Assert.True(Log.Contains("Save screenshot " + name));
        Assert.False(Log.Contains("Android platform detected"));
        Assert.Contains(kit.Backend.PlayedSounds, s => s.clip == MusicController.USE!.cameraSound);

        // The watermark goes one second later; the next save the same day takes the next number.
        Assert.True(m.waterMark!.activeSelf);
        // Slightly more than the one second, so the frame on which the watermark is hidden has
        // certainly run.
        kit.RunSeconds(1.05f);
        Assert.False(m.waterMark.activeSelf);
        kit.Click("save");
        kit.Step(3);
        Assert.True(File.Exists(Path.Combine(kit.AlbumFolder, "MyPicture_2_07-03-24.jpg")));
        Assert.Equal(2, ScreenshotManager.ScreenShotNumber);
    }

    public enum Refusal { AlbumCannotBeWritten, AlbumCannotBeCreated }

    /// <summary>
    /// The two refusals show at different moments. A file in the album's own place is noticed when
    /// the screen opens, so the button is grey at once; a file in place of the parent folder is
    /// only noticed when the press tries to create the album. Both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(Refusal.AlbumCannotBeWritten)]
    [InlineData(Refusal.AlbumCannotBeCreated)]
    public void ARefusedPermissionGreysTheSaveButtonAndSavesNothing(Refusal refusal)
    {
        using var kit = new PaintScreenKit();
        // The parent folder of the album. Blocking this path, instead of the album's, lets the
        // opening check pass and makes the creation fail.
        var pictures = Path.GetDirectoryName(kit.AlbumFolder)!;
        if (refusal == Refusal.AlbumCannotBeWritten)
        {
            // Something that is not a folder sits where the album belongs: the check already says no.
            Directory.CreateDirectory(pictures);
            File.WriteAllText(kit.AlbumFolder, "");
        }
        else File.WriteAllText(pictures, ""); // the album can be asked for but never made
        var frames = new Frames(kit);
        var m = kit.Open();
        var save = m.buttonCamera;
        bool greyedAtOpening = !save.image.raycastTarget;
        // Ties the moment of greying to the case: true for AlbumCannotBeWritten, false for
        // AlbumCannotBeCreated, where the button still takes the press.
        Assert.Equal(refusal == Refusal.AlbumCannotBeWritten, greyedAtOpening);

        bool watermarkSeen = false;
        kit.Click("save");
        // The watermark is looked for on every frame, since one that appeared briefly and went
        // away would be missed by a single check at the end.
        for (int i = 0; i < 90; i++) { kit.Step(); watermarkSeen |= m.waterMark!.activeSelf; }

        Assert.Same(save.sprites[0], save.image.sprite);
        Assert.False(save.image.raycastTarget);
        Assert.False(watermarkSeen);
        Assert.Empty(frames.Captures);
        Assert.Empty(kit.Share.Shared);
        Assert.DoesNotContain(kit.Backend.PlayedSounds, s => s.clip == MusicController.USE!.cameraSound);
        Assert.Empty(Directory.GetFiles(Application.temporaryCachePath, "*.jpg"));
        // A refused save must not use up a number, so the counter is not even stored.
        Assert.False(kit.Preferences.HasKey("screenShotNumber"));
    }

    /// <summary>
    /// With no gallery folder the save still succeeds, but it stops at the data folder: no album
    /// file, no cached copy and no share.
    /// </summary>
    [Fact]
    public void WithoutAGalleryThePictureIsKeptInTheDataFolderOnly()
    {
        using var kit = new PaintScreenKit();
        ScreenshotManager.Now = () => SeventhOfMarch;
        Services.Gallery = new DesktopGallery(null);
        new Frames(kit);
        kit.Open();

        kit.Click("save");
        kit.Step(3);

        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "MyPicture_1_07-03-24.jpg")));
        Assert.Empty(kit.Share.Shared);
        Assert.Empty(Directory.GetFiles(kit.AlbumFolder));
        Assert.Empty(Directory.GetFiles(Application.temporaryCachePath, "*.jpg"));
    }

    /// <summary>
    /// Starts the save coroutine directly, so that its last argument can be varied; the event must
    /// follow that argument and fire once at most.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OnlyASaveAskedToReportItsEndRaisesTheEvent(bool callback, int raised)
    {
        using var kit = new PaintScreenKit();
        new Frames(kit);
        var m = kit.Open();
        int count = 0;
        Action listener = () => count++;
        ScreenshotManager.ScreenshotFinishedSaving += listener;
        try
        {
            m.StartCoroutine(ScreenshotManager.SaveForPaint("Test", "Pintaro", callback));
            kit.Step(3);
        }
        finally { ScreenshotManager.ScreenshotFinishedSaving -= listener; }
        Assert.Equal(raised, count);
    }

    /// <summary>
    /// Home stores the picture under the key the page was opened with, before the scene changes.
    /// The tap comes first so that there is a stroke to keep, and m.pixels can still be compared
    /// once its screen is gone.
    /// </summary>
    [Fact]
    public void HomeKeepsThePictureAndOpensTheMainScreen()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open("ColoringList4");
        kit.Tap(kit.View(300, 300));

        kit.Click("home");

        Assert.Equal(m.pixels, Services.SaveData!.Read("ColoringList4"));
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ThePauseOfTheAppReachesTheAdService()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        // Each change of the flag gets its own step, because two changes within one frame would
        // leave nothing to notice.
        kit.Backend.Input.Paused = true;
        kit.Step();
        kit.Backend.Input.Paused = false;
        kit.Step();

        Assert.Equal(new[] { true, false }, kit.Ads.Pauses);
    }

    /// <summary>
    /// Walks through the remaining commands on one screen, in an order that matters: store pages
    /// first, then the neighbouring scenes, which leave the screen, and last a fresh screen to quit
    /// from.
    /// </summary>
    [Fact]
    public void TheNeighbouringScreensQuitAndTheStorePages()
    {
        using var kit = new PaintScreenKit();
        var opener = new RecordingOpener();
        var oldOpener = Application.UrlOpener;
        Application.UrlOpener = opener;
        try
        {
            var m = kit.Open();
            // Without a store's addresses nothing opens and no grown-up is asked.
            Environment.SetEnvironmentVariable(StorePages.AppPrefixVariable, null);
            Environment.SetEnvironmentVariable(StorePages.DeveloperPageVariable, null);
            m.RateUsButton();
            m.OtherApps();
            Assert.False(Pintaro.GrownUps.GrownUpGate.IsOpen);
            Assert.True(Log.Contains("PINTARO_STORE_APP_PREFIX is not set"));
            Environment.SetEnvironmentVariable(StorePages.AppPrefixVariable, "https://example.org/app/");
            Environment.SetEnvironmentVariable(StorePages.DeveloperPageVariable, "https://example.org/developer/pintaro");
            // The store is a way out of the game: each page opens once a grown-up has answered.
            m.RateUsButton();
            GrownUp.AnswerWrong();
            m.OtherApps();
            GrownUp.Gate.Close();
            // A wrong answer and a closed gate must both block the page; only the two correct
            // answers below add an address.
            Assert.Empty(opener.Opened);
            m.RateUsButton();
            GrownUp.Answer();
            m.OtherApps();
            GrownUp.Answer();
            Assert.Equal(new[] { "https://example.org/app/pintaro/?l=fa", "https://example.org/developer/pintaro?l=fa" }, opener.Opened);

            m.GotoNextLevel();
            kit.Step();
            Assert.Equal(PaintScene.Name, SceneManager.GetActiveScene().name);
            // There is no next scene to load, so the paint screen stays active and the failure
            // only shows in the log.
            Assert.True(Log.Contains("couldn't be loaded", LogLevel.Error));

            kit.Manager.GotoPreviousLevel();
            kit.Step();
            Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
            // Unlike Home, this way back writes nothing under the page's key.
            Assert.Null(Services.SaveData!.Read("0"));

            kit.Open().QuitApplication();
            Assert.True(Application.QuitRequested);
        }
        finally
        {
            Environment.SetEnvironmentVariable(StorePages.AppPrefixVariable, null);
            Environment.SetEnvironmentVariable(StorePages.DeveloperPageVariable, null);
            Application.UrlOpener = oldOpener;
            Application.ResetQuit();
        }
    }

    /// <summary>
    /// With nothing set, both pages are null. A prefix gets a slash only if it lacks one. The id is
    /// escaped as one path segment, so "a/../b c" becomes a%2F..%2Fb%20c and cannot change the
    /// path. The developer address gains l=fa with &amp; when it already has a query, and stays as
    /// it is when l=fa is there.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, null)]
    [InlineData("https://store.example/app", "org.pintaro.game", "https://store.example/dev/42?l=fa", "https://store.example/app/org.pintaro.game/?l=fa", "https://store.example/dev/42?l=fa")]
    [InlineData("https://store.example/app/", "a/../b c", "https://store.example/dev?x=1", "https://store.example/app/a%2F..%2Fb%20c/?l=fa", "https://store.example/dev?x=1&l=fa")]
    public void TheStorePagesComeFromTheDeploymentSettings(string? prefix, string? id, string? developer, string? appPage, string? developerPage)
    {
        // Environment variables belong to the whole process, so the earlier values are put back
        // afterwards; one that was unset reads as null and is removed again.
        var old = (Get(StorePages.AppPrefixVariable), Get(StorePages.AppIdVariable), Get(StorePages.DeveloperPageVariable));
        try
        {
            Environment.SetEnvironmentVariable(StorePages.AppPrefixVariable, prefix);
            Environment.SetEnvironmentVariable(StorePages.AppIdVariable, id);
            Environment.SetEnvironmentVariable(StorePages.DeveloperPageVariable, developer);
            Assert.Equal((appPage, developerPage), (StorePages.AppPage(), StorePages.DeveloperPage()));
        }
        finally
        {
            Environment.SetEnvironmentVariable(StorePages.AppPrefixVariable, old.Item1);
            Environment.SetEnvironmentVariable(StorePages.AppIdVariable, old.Item2);
            Environment.SetEnvironmentVariable(StorePages.DeveloperPageVariable, old.Item3);
        }
        static string? Get(string v) => Environment.GetEnvironmentVariable(v);
    }
}
