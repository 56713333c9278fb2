using System.Globalization;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.HouseAds;
using static Pintaro.Screens.SceneParts;
using Pintaro.Languages;

namespace Pintaro.GrownUps;

/// <summary>
/// The one question between a child and every way out of the game (a game's page, the privacy
/// page, the store, the pictures folder, the grown-ups' corner, quitting, the answer to the ads).
/// It asks for the sum of two two-digit numbers written out in words, "forty-seven plus
/// fifty-eight", answered on a keypad of digits. Four digits named in words were passed by any
/// child who reads number words; this sum carries twice, which a grown-up does in a few seconds
/// and a child under about nine cannot, and its answer (always 100 to 198) is hit by chance once
/// in a hundred tries. A wrong answer or the close button takes the child back to where they were
/// and opens nothing; after three wrong answers in a row the gate rests, for half a minute the
/// first time and twice as long each time after, so hammering at it gets nowhere.
/// </summary>
public sealed class GrownUpGate : MonoBehaviour
{
    public const int SortingOrder = 2000;
    /// <summary>Digits of every answer: the two numbers always add up to 100 or more.</summary>
    public const int AnswerLength = 3;
    public const int TriesBeforeRest = 3;
    public const float FirstRestSeconds = 30f, LongestRestSeconds = 600f;
    public static string Title => Strings.Get("gate.title");
    // The keys in two rows, as a phone's number row reads.
    static readonly int[] KeyOrder = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0 };
    static readonly Color[] KeyColours = { Color.FromHex("#FF8C42"), Color.FromHex("#3D9BFF"), Color.FromHex("#2EC27E"), Color.FromHex("#9B6BFF"), Color.FromHex("#FF5C8A") };
    static readonly Color SlotColour = Color.FromHex("#E9EDF5");
    static readonly Color Warning = Color.FromHex("#D9480F");

    // The rest between rounds of wrong answers belongs to the game, not to one opening of the
    // gate: closing and opening it again does not start a fresh round. It is kept per engine, so
    // every test starts with a gate that has never been tried.
    static GameEngine? restEngine;
    static int wrongInARow, rests;
    static float restUntil = -1f;

    static GrownUpGate? instance;

    Action? passed;
    /// <summary>Told when the gate closes without its answer (closed, Escape, or wrong).</summary>
    Action? refused;
    readonly List<int> typed = new();
    int[] answer = Array.Empty<int>();
    /// <summary>Where the questions come from; tests set a seeded one.</summary>
    internal System.Random Questions { get; set; } = new();

    /// <summary>While the gate rests, the moment the card shows the next second (or the fresh question).</summary>
    Routine? nextSecond;
    RectTransform card = null!, keypad = null!, slots = null!;
    Text purposeText = null!, questionText = null!, messageText = null!;
    readonly Text[] slotTexts = new Text[AnswerLength];
    readonly Dictionary<int, RectTransform> keys = new();
    internal RectTransform CloseButton { get; private set; } = null!;
    internal RectTransform EraseButton { get; private set; } = null!;

    /// <summary>The gate of the running game, when one has been made and is still there.</summary>
    public static GrownUpGate? Current => instance is { IsDestroyed: false } g && GameEngine.Current != null
        && GameEngine.Current.AllObjects().Contains(g.gameObject) ? g : null;

    public static bool IsOpen => Current is { Shown: true };

    public bool Shown => gameObject.activeSelf;

    /// <summary>What the answer opens: the key of its text in the string tables ("purpose.open_game").</summary>
    public string Purpose { get; private set; } = "";

    /// <summary>The question as written, e.g. "What is forty-seven plus fifty-eight?".</summary>
    public string Question => questionText.text;

    /// <summary>The two numbers asked about.</summary>
    internal (int first, int second) Terms { get; private set; }

    /// <summary>The digits that pass (for tests that play the grown-up).</summary>
    internal IReadOnlyList<int> Answer => answer;

    internal bool Resting => restUntil >= 0 && Time.realtimeSinceStartup < restUntil;

    internal RectTransform KeyFor(int digit) => keys[digit];

    /// <summary>
    /// Asks a grown-up before <paramref name="passed"/> runs; <paramref name="purpose"/> is the key of
    /// the text that says what the answer opens ("purpose.open_game": "to open a game's page"; a
    /// text no table has is shown as it is). Nothing runs on a wrong answer or a close; then
    /// <paramref name="refused"/> does, if given (the ad that asked goes too).
    /// </summary>
    public static void Ask(string purpose, Action passed, Action? refused = null)
    {
        if (GameEngine.Current == null)
        {
            Log.Warning($"no game is running to ask a grown-up {Strings.InEnglish(purpose)}; nothing is opened");
            return;
        }
        var gate = Current ?? Create();
        // A gate already open for something else is given up for this question, as its close would.
        if (gate.Shown) gate.Close();
        gate.Open(purpose, passed, refused);
    }

    static GrownUpGate Create()
    {
        var canvas = Canvas.Create("GrownUpGate");
        canvas.sortingOrder = SortingOrder;
        var gate = canvas.gameObject.AddComponent<GrownUpGate>();
        gate.Build(canvas.transform);
        canvas.gameObject.SetActive(false);
        instance = gate;
        return gate;
    }

    void Open(string purpose, Action onPassed, Action? onRefused)
    {
        KeepRestOfThisEngine();
        passed = onPassed;
        refused = onRefused;
        Purpose = purpose;
        // A purpose with its numbers filled in is said as it is.
        var said = Strings.InEnglish(purpose) != purpose ? Strings.Get(purpose) : purpose;
        purposeText.text = said.Length > 0 ? char.ToUpperInvariant(said[0]) + said[1..] : "";
        gameObject.SetActive(true);
        NewQuestion();
        ShowRestOrKeypad();
        Log.Info($"the grown-up gate asks, {Strings.InEnglish(purpose)}");
    }

    /// <summary>The close button: back to the child, nothing opens.</summary>
    public void Close()
    {
        if (!Shown) return;
        var without = refused;
        passed = null;
        refused = null;
        typed.Clear();
        gameObject.SetActive(false);
        without?.Invoke();
    }

    /// <summary>One digit of the answer; the last one decides.</summary>
    public void Type(int digit)
    {
        if (!Shown || Resting || digit < 0 || digit > 9) return;
        typed.Add(digit);
        ShowTyped();
        if (typed.Count < AnswerLength) return;

        bool right = typed.SequenceEqual(answer);
        var action = passed;
        if (right)
        {
            wrongInARow = 0;
            rests = 0;
            Log.Info("the grown-up gate was answered");
            refused = null;
            Close();
            action?.Invoke();
            return;
        }
        if (++wrongInARow >= TriesBeforeRest)
        {
            wrongInARow = 0;
            float rest = MathF.Min(LongestRestSeconds, FirstRestSeconds * MathF.Pow(2f, rests));
            rests++;
            restUntil = Time.realtimeSinceStartup + rest;
            Log.Info($"the grown-up gate rests for {rest:0} s after {TriesBeforeRest} wrong answers");
        }
        Close();
    }

    /// <summary>Takes back the last digit typed.</summary>
    public void Erase()
    {
        if (!Shown || typed.Count == 0) return;
        typed.RemoveAt(typed.Count - 1);
        ShowTyped();
    }

    void NewQuestion()
    {
        typed.Clear();
        var (a, b) = Terms = NewTerms(Questions);
        answer = (a + b).ToString(CultureInfo.InvariantCulture).Select(c => c - '0').ToArray();
        questionText.text = Strings.Format("gate.sum", NumberWords.Say(a), NumberWords.Say(b));
        ShowTyped();
    }

    /// <summary>
    /// Two numbers from 10 to 99 whose units carry and whose sum has three digits, so that the
    /// sum cannot be read off the words (no "forty plus sixty").
    /// </summary>
    internal static (int, int) NewTerms(System.Random random)
    {
        while (true)
        {
            int a = random.Next(10, 100), b = random.Next(10, 100);
            if (a + b >= 100 && a % 10 + b % 10 >= 10) return (a, b);
        }
    }

    void ShowTyped()
    {
        for (int i = 0; i < AnswerLength; i++)
            slotTexts[i].text = i < typed.Count ? typed[i].ToString(CultureInfo.InvariantCulture) : "";
    }

    void ShowRestOrKeypad()
    {
        StopCoroutine(nextSecond);
        nextSecond = null;
        bool resting = Resting;
        keypad.gameObject.SetActive(!resting);
        slots.gameObject.SetActive(!resting);
        questionText.gameObject.SetActive(!resting);
        messageText.color = resting ? Warning : GrownUpsArt.SoftInk;
        if (resting)
        {
            float left = restUntil - Time.realtimeSinceStartup;
            messageText.text = Strings.Format("gate.rest", Clock(left));
            // The rest counts down on the card, and a fresh question comes by itself when it is over.
            float tick = MathF.Max(0f, restUntil - (MathF.Ceiling(left) - 1) - Time.realtimeSinceStartup);
            nextSecond = Schedule(tick, NextSecond, Engine.Clock.Real);
        }
        else if (wrongInARow > 0)
            messageText.text = TriesBeforeRest - wrongInARow == 1 ? Strings.Get("gate.wrong.one") : Strings.Format("gate.wrong.many", TriesBeforeRest - wrongInARow);
        else messageText.text = "";
    }

    void NextSecond()
    {
        nextSecond = null;
        if (!Shown) return;
        if (!Resting) NewQuestion();
        ShowRestOrKeypad();
    }

    static string Clock(float seconds)
    {
        int s = Math.Max(1, (int)MathF.Ceiling(seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    static void KeepRestOfThisEngine()
    {
        if (restEngine == GameEngine.Current) return;
        restEngine = GameEngine.Current;
        wrongInARow = 0;
        rests = 0;
        restUntil = -1f;
    }

    protected override void Awake() => BackKey.Take(this, BackLayer.Gate, () => Shown, Close);

    protected override void Update()
    {
        if (Shown && Input.GetKeyDown(Key.Backspace)) Erase();
    }

    // ----- the card -----

    void Build(Transform root)
    {
        var font = BundledArt.Font();
        var face = HouseAdArt.SlicedOrRounded("icons/button.png", 62);
        card = GrownUpsArt.Card(root, new Vector2(1240f, 940f), Title, font, Close, out var close);
        CloseButton = close;
        purposeText = Label(Widget("Purpose", card, new Vector2(0.5f, 1f), new Vector2(0f, -168f), new Vector2(900f, 60f)), "", 42, GrownUpsArt.SoftInk, font);
        // Two lines hold the longest sums ("quatre-vingt-dix-sept plus quatre-vingt-dix-neuf").
        questionText = Label(Widget("Question", card, new Vector2(0.5f, 1f), new Vector2(0f, -275f), new Vector2(1140f, 130f)), "", 52, BundledArt.Ink, font);
        messageText = Label(Widget("Message", card, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(1120f, 64f)), "", 38, GrownUpsArt.SoftInk, font);

        slots = Widget("Answer", card, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(AnswerLength * 135f - 5f, 130f));
        for (int i = 0; i < AnswerLength; i++)
        {
            var slot = Widget("Slot" + i, slots, new Vector2(0f, 0.5f), new Vector2(58f + i * 135f, 0f), new Vector2(116f, 116f));
            Face(slot, face, SlotColour);
            slotTexts[i] = Label(Widget("Digit", slot), "", 76, BundledArt.Ink, font);
            ((RectTransform)slotTexts[i].transform).Stretch();
        }
        EraseButton = Widget("Erase", slots, new Vector2(1f, 0.5f), new Vector2(150f, 0f), new Vector2(120f, 120f));
        var erase = EraseButton.gameObject.AddComponent<Image>();
        erase.sprite = HouseAdArt.Picture("icons/undo_on.png") ?? face;
        erase.preserveAspect = true;
        GrownUpsArt.Press(EraseButton, Erase);

        keypad = Widget("Keypad", card, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(5 * 168f + 4 * 24f, 2 * 150f + 24f));
        for (int k = 0; k < KeyOrder.Length; k++)
        {
            int digit = KeyOrder[k], column = k % 5, row = k / 5;
            var key = Widget("Key" + digit, keypad, new Vector2(0f, 1f), new Vector2(84f + column * 192f, -75f - row * 174f), new Vector2(168f, 150f));
            Face(key, face, KeyColours[k % KeyColours.Length]);
            var label = Label(Widget("Label", key), digit.ToString(CultureInfo.InvariantCulture), 84, Color.white, font);
            ((RectTransform)label.transform).Stretch();
            GrownUpsArt.Press(key, () => Type(digit));
            keys[digit] = key;
        }
    }

    static void Face(RectTransform rect, Sprite sprite, Color colour)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        image.pixelsPerUnitMultiplier = 63f / (MathF.Min(rect.sizeDelta.X, rect.sizeDelta.Y) / 2.4f);
        image.color = colour;
    }
}
