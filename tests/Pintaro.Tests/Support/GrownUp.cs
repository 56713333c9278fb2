using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Tests.Support;

/// <summary>A grown-up at the gate: reads the question and taps the answer, a wrong one, or the close button.</summary>
public static class GrownUp
{
    public static GrownUpGate Gate => GrownUpGate.Current ?? throw new InvalidOperationException("no grown-up gate is open");

    /// <summary>The digits of the answer, worked out from the question's words as a grown-up reads them ("What is forty-seven plus fifty-eight?").</summary>
    public static int[] Read(string question)
    {
        var words = Pintaro.Languages.Strings.InEnglish(NumberWords.Key).Split(',', StringSplitOptions.TrimEntries);
        const string asks = "What is ";
        Assert.StartsWith(asks, question);
        var terms = question[asks.Length..].TrimEnd('?').Split(" plus ");
        int sum = terms.Sum(w => Array.IndexOf(words, w.Trim()) + NumberWords.First);
        return sum.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0').ToArray();
    }

    /// <summary>Taps the right digits with <paramref name="tap"/> (a view point), or through the gate's own calls without one.</summary>
    public static void Answer(Action<Vector2>? tap = null) => Type(Read(Gate.Question), tap);

    /// <summary>Taps digits that are not the answer.</summary>
    public static void AnswerWrong(Action<Vector2>? tap = null)
        => Type(Read(Gate.Question).Select(d => (d + 1) % 10).ToArray(), tap);

    static void Type(int[] digits, Action<Vector2>? tap)
    {
        var gate = Gate;
        foreach (var d in digits)
        {
            if (tap != null) tap(gate.KeyFor(d).ScreenRect.center);
            else gate.Type(d);
        }
    }
}
