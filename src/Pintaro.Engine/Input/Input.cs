using System.Numerics;

namespace Pintaro.Engine;

public enum Key
{
    None, Space, Escape, Enter, Backspace, Tab,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt, LeftSuper, RightSuper,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down, Plus, Minus, F11,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>A finger as a backend sees it this frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the backend read of the devices for one frame. Positions are in game-view pixels with
/// the origin at the bottom-left of the letterboxed 16:9 view.
/// </summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool[] MouseButtons = new bool[3];
    public float Scroll;
    public List<TouchPoint> Touches = new();
    public HashSet<Key> KeysDown = new();
    /// <summary>True while the app is in the background (window unfocused or minimised).</summary>
    public bool Paused;
    /// <summary>Also report the mouse as finger 0 while a button is down (desktop has no touch screen).</summary>
    public bool MouseAsTouch = true;
}

internal sealed class InputState
{
    public InputFrame Now = new();
    public InputFrame Before = new();
    /// <summary>Key presses of this frame already taken by the one they were meant for.</summary>
    public readonly HashSet<Key> Used = new();
    public readonly List<Touch> Touches = new();
    readonly Dictionary<int, Vector2> lastTouch = new();

    public void Advance(InputFrame next)
    {
        Before = Now;
        Now = next;
        Used.Clear();
        var fingers = new List<TouchPoint>(next.Touches);
        if (next.MouseAsTouch && fingers.Count == 0 && (next.MouseButtons[0] || Before.MouseButtons[0]))
            fingers.Add(new TouchPoint(0, next.MousePosition));
        Touches.Clear();
        var seen = new HashSet<int>();
        foreach (var f in fingers)
        {
            seen.Add(f.Id);
            bool ended = next.MouseAsTouch && next.Touches.Count == 0 && f.Id == 0 && !next.MouseButtons[0];
            TouchPhase phase;
            if (ended) { phase = TouchPhase.Ended; lastTouch.Remove(f.Id); }
            else if (!lastTouch.TryGetValue(f.Id, out var last)) phase = TouchPhase.Began;
            else phase = f.Position == last ? TouchPhase.Stationary : TouchPhase.Moved;
            if (!ended) lastTouch[f.Id] = f.Position;
            Touches.Add(new Touch { fingerId = f.Id, position = f.Position, phase = phase });
        }
        foreach (var id in lastTouch.Keys.ToArray())
            if (!seen.Contains(id))
            {
                Touches.Add(new Touch { fingerId = id, position = lastTouch[id], phase = TouchPhase.Ended });
                lastTouch.Remove(id);
            }
    }
}

/// <summary>Pointer, touches and keys of the current frame.</summary>
public static class Input
{
    static InputState S => GameEngine.Require().InputState;

    public static Vector3 mousePosition => new(S.Now.MousePosition, 0);
    public static bool GetMouseButton(int button) => S.Now.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => S.Now.MouseButtons[button] && !S.Before.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => !S.Now.MouseButtons[button] && S.Before.MouseButtons[button];

    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> touches => S.Touches;

    public static bool GetKey(Key k) => S.Now.KeysDown.Contains(k);
    public static bool GetKeyDown(Key k) => S.Now.KeysDown.Contains(k) && !S.Before.KeysDown.Contains(k) && !S.Used.Contains(k);

    /// <summary>
    /// Takes this frame's press of <paramref name="k"/>: whoever asks after this, in the same
    /// frame, does not see it (an ad that closes on Escape keeps the screen under it from going back too).
    /// </summary>
    public static void UseKeyDown(Key k) => S.Used.Add(k);

    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);
    public static bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Named virtual buttons: "Jump" is the space bar.</summary>
    public static bool GetButtonDown(string buttonName) => buttonName switch
    {
        "Jump" => GetKeyDown(Key.Space),
        "Submit" => GetKeyDown(Key.Enter),
        "Cancel" => GetKeyDown(Key.Escape),
        _ => false,
    };
}
