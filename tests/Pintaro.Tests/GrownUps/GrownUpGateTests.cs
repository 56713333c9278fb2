using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.GrownUps;

/// <summary>The grown-up gate on its own, tapped through the real event system of a headless engine.</summary>
public sealed class GrownUpGateTests : IDisposable
{
    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    readonly ServiceScope scope = new();
    int passes;

    public GrownUpGateTests()
    {
        engine = new GameEngine(backend);
        StoredPreferences.Store = new MemoryPreferenceStore();
    }

    public void Dispose()
    {
        engine.Dispose();
        scope.Dispose();
    }

    void Ask() => GrownUpGate.Ask("to test the gate", () => passes++);

    void Tap(Vector2 at, float hold = 1f / 60, float after = 1f / 60)
    {
        backend.Input.Press(at.X, at.Y);
        engine.Step(hold);
        backend.Input.Release();
        engine.Step(after);
    }

    [Fact]
    public void TheRightDigitsInOrderPassAndRunWhatWasAskedOnce()
    {
        Ask();
        var gate = GrownUp.Gate;
        Assert.Matches(@"^What is [a-z-]+ plus [a-z-]+\?$", gate.Question);
        Assert.Equal(gate.Answer, GrownUp.Read(gate.Question));

        // A slip is taken back with the erase key; the answer still passes.
        var digits = gate.Answer.ToArray();
        Tap(gate.KeyFor((digits[0] + 5) % 10).ScreenRect.center);
        Tap(gate.EraseButton.ScreenRect.center);
        foreach (var d in digits) Tap(gate.KeyFor(d).ScreenRect.center);

        Assert.Equal(1, passes);
        Assert.False(GrownUpGate.IsOpen);
    }

    [Fact]
    public void ThreeWrongAnswersInARowRestTheGateAndEachRestIsLonger()
    {
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < GrownUpGate.TriesBeforeRest; i++)
            {
                Ask();
                GrownUp.AnswerWrong();
                Assert.False(GrownUpGate.IsOpen);
            }
            float rest = GrownUpGate.FirstRestSeconds * (round + 1);

            // While it rests the keypad is gone and even the right digits do nothing.
            Ask();
            engine.Step(1f / 60);
            var gate = GrownUp.Gate;
            Assert.True(gate.Resting);
            Assert.False(gate.KeyFor(1).gameObject.activeInHierarchy);
            foreach (var d in gate.Answer) gate.Type(d);
            Assert.Equal(0, passes);
            gate.Close();

            engine.Step(rest - 1f);
            Ask();
            Assert.True(GrownUp.Gate.Resting);
            engine.Step(1.1f);
            engine.Step(1f / 60);
            Assert.False(GrownUp.Gate.Resting);
            Assert.True(GrownUp.Gate.KeyFor(1).gameObject.activeInHierarchy);
            GrownUp.Gate.Close();
        }

        // A pass ends the rounds: the next wrong answers start from the first, short rest again.
        Ask();
        GrownUp.Answer();
        Assert.Equal(1, passes);
        for (int i = 0; i < GrownUpGate.TriesBeforeRest; i++) { Ask(); GrownUp.AnswerWrong(); }
        engine.Step(GrownUpGate.FirstRestSeconds + 0.5f);
        Ask();
        Assert.False(GrownUp.Gate.Resting);
    }

    [Fact]
    public void TheRestCountsDownOnTheCardWhileTheFramesInBetweenAreLeftOut()
    {
        for (int i = 0; i < GrownUpGate.TriesBeforeRest; i++) { Ask(); GrownUp.AnswerWrong(); }
        Ask();
        engine.Step(1f / 60);
        Assert.True(GrownUp.Gate.Resting);
        var message = engine.AllObjects().First(o => o.name == "Message").GetComponent<Text>()!;
        var clock = new VirtualFrameClock();
        var loop = new FrameLoop(engine, clock);
        long frames = engine.FrameCount;
        var shown = new List<string>();
        for (int second = 1; second <= 3; second++)
        {
            clock.Limit = second + 0.05;
            loop.Run(() => clock.Now >= clock.Limit);
            shown.Add(message.text);
        }

        Assert.Collection(shown, t => Assert.Contains("0:29", t), t => Assert.Contains("0:28", t), t => Assert.Contains("0:27", t));
        Assert.InRange(engine.FrameCount - frames, 3, 12);
    }

    [Fact]
    public void EveryQuestionIsNew()
    {
        var questions = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            Ask();
            questions.Add(GrownUp.Gate.Question);
            GrownUp.Gate.Close();
        }
        Assert.True(questions.Count >= 18, $"only {questions.Count} different questions in 20");
    }

    [Fact]
    public void TheCardCatchesEveryTouchAndItsTargetsAreBigEnoughForFingers()
    {
        int under = 0;
        var canvas = Canvas.Create("Game");
        var button = SceneObject.CreateUI("Under", canvas.transform).rectTransform;
        button.Stretch();
        button.gameObject.AddComponent<Image>();
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => under++);
        Ask();
        engine.Step(1f / 60);
        var gate = GrownUp.Gate;

        foreach (var p in new[] { new Vector2(960, 540), new Vector2(400, 200), gate.KeyFor(3).ScreenRect.center })
            Tap(p);
        Assert.Equal(0, under);
        Assert.True(GrownUpGate.IsOpen);

        // Beside the card a tap takes the child back, as the close button does; nothing under it is pressed.
        foreach (var p in new[] { new Vector2(40, 40), new Vector2(1880, 1040) })
        {
            Tap(p);
            Assert.False(GrownUpGate.IsOpen);
            Ask();
            engine.Step(1f / 60);
        }
        Assert.Equal(0, under);
        gate = GrownUp.Gate;

        var targets = Enumerable.Range(0, 10).Select(gate.KeyFor).Append(gate.CloseButton).Append(gate.EraseButton);
        Assert.All(targets, t => Assert.True(t.CanvasRect.width >= 96 && t.CanvasRect.height >= 96, $"{t.name} is {t.CanvasRect}"));

        Tap(gate.CloseButton.ScreenRect.center);
        Assert.False(GrownUpGate.IsOpen);
        Tap(new Vector2(960, 540));
        Assert.Equal(1, under);
        Assert.Equal(0, passes);
    }

    /// <summary>
    /// A thousand turns of a child who cannot read the words: taps mostly on the bright keys,
    /// some on the erase and close buttons, some anywhere, held and spaced at random, one turn
    /// after another as a child goes back to the ad or the shield. None of them gets through.
    /// </summary>
    [Fact]
    public void AThousandChildrenTappingAtRandomNeverPassTheGate()
    {
        var child = new System.Random(16);
        // The gate's questions come from a seeded source too, so every run taps the same way.
        Ask();
        GrownUp.Gate.Questions = new System.Random(61);
        GrownUp.Gate.Close();
        int answers = 0;
        for (int turn = 0; turn < 1000; turn++)
        {
            Ask();
            var gate = GrownUp.Gate;
            int taps = child.Next(1, 40);
            for (int t = 0; t < taps && GrownUpGate.IsOpen; t++)
            {
                int kind = child.Next(100);
                Vector2 at;
                if (kind < 65)
                {
                    var key = gate.KeyFor(child.Next(10)).ScreenRect;
                    at = new Vector2(key.x + (float)child.NextDouble() * key.width, key.y + (float)child.NextDouble() * key.height);
                }
                else if (kind < 75) at = gate.EraseButton.ScreenRect.center;
                else if (kind < 78) at = gate.CloseButton.ScreenRect.center;
                else at = new Vector2((float)child.NextDouble() * 1920, (float)child.NextDouble() * 1080);
                bool wasOpen = GrownUpGate.IsOpen;
                Tap(at, hold: 0.02f + (float)child.NextDouble() * 0.4f, after: 0.03f + (float)child.NextDouble() * 1.5f);
                if (wasOpen && !GrownUpGate.IsOpen && kind < 65) answers++;
            }
            if (GrownUpGate.IsOpen) gate.Close();
            // The child does something else for a while before the next go.
            engine.Step((float)child.NextDouble() * 20f);
        }

        Assert.Equal(0, passes);
        // Taps beside the card close the gate before many answers are given: fewer full answers than keys would make.
        Assert.True(answers > 50, $"the children gave only {answers} full answers: the test did not try the gate");
    }

    public static TheoryData<string> Languages => new(Pintaro.Languages.LanguageList.All.Select(l => l.code));

    /// <summary>
    /// Every language asks the sum in its own words: ninety different number words, a question that
    /// names both, and an answer of three digits that needs both carries.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLanguageAsksASumOfTwoNumbersInItsOwnWords(string code)
    {
        Pintaro.Languages.Strings.Use(code);
        try
        {
            var words = NumberWords.Split(Pintaro.Languages.Strings.Get(NumberWords.Key));
            Assert.NotNull(words);
            Assert.Equal(words!.Length, words.Distinct().Count());
            Assert.DoesNotContain(words, w => w.Any(char.IsDigit));
            Ask();
            var gate = GrownUp.Gate;
            var (a, b) = gate.Terms;
            Assert.Contains(NumberWords.Say(a), gate.Question);
            Assert.Contains(NumberWords.Say(b), gate.Question);
            Assert.DoesNotContain(gate.Question, char.IsDigit);
            Assert.Equal(GrownUpGate.AnswerLength, gate.Answer.Count);
            Assert.Equal(a + b, gate.Answer[0] * 100 + gate.Answer[1] * 10 + gate.Answer[2]);
            foreach (var d in gate.Answer) gate.Type(d);
            Assert.Equal(1, passes);
        }
        finally { Pintaro.Languages.Strings.Use(Pintaro.Languages.LanguageList.English); }
    }

    [Fact]
    public void TheSumsAlwaysCarryInBothPlaces()
    {
        var random = new System.Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var (a, b) = GrownUpGate.NewTerms(random);
            Assert.InRange(a, 10, 99);
            Assert.InRange(b, 10, 99);
            Assert.True(a % 10 + b % 10 >= 10 && a + b >= 100, $"{a} + {b}");
        }
    }
}
