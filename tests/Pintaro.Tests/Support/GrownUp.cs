using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Tests.Support;

/// <summary>A grown-up at the gate: reads the question and taps the answer, a wrong one, or the close button.</summary>
public static class GrownUp
{
    public static GrownUpGate Gate => GrownUpGate.Current ?? throw new InvalidOperationException("no grown-up gate is open");

    /// <summary>The digits the question asks for, read from its words as a grown-up reads them.</summary>
    public static int[] Read(string question)
    {
        var words = new[] { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };
        var asked = question[(question.IndexOf(':') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return asked.Select(w => Array.IndexOf(words, w)).ToArray();
    }

    /// <summary>Taps the right digits with <paramref name="tap"/> (a view point), or through the gate's own calls without one.</summary>
    public static void Answer(Action<Vector2>? tap = null) => Type(Read(Gate.Question), tap);

    /// <summary>Taps four digits that are not the answer.</summary>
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
