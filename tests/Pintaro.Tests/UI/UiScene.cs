using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

/// <summary>A headless engine with one canvas, and small helpers to build widgets and to tap.</summary>
sealed class UiScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessBackend Backend;
    public readonly GameEngine Engine;
    public readonly Canvas Canvas;

    public UiScene(int width = 1920, int height = 1080)
    {
        Log.ToConsole = false;
        Backend = new HeadlessBackend(width, height);
        Engine = new GameEngine(Backend);
        Canvas = Canvas.Create();
        Engine.Step(Dt);
    }

    public RectTransform Root => (RectTransform)Canvas.transform;

    /// <summary>A widget of <paramref name="size"/> whose centre sits <paramref name="centre"/> from its parent's pivot.</summary>
    public static RectTransform Widget(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).rectTransform;
        rt.sizeDelta = size;
        rt.localPosition = new Vector3(centre, 0);
        return rt;
    }

    /// <summary>A widget with a plain image, centred in canvas units (origin bottom-left).</summary>
    public Image Panel(string name, Vector2 canvasCentre, Vector2 size, Transform? parent = null)
    {
        var p = parent ?? Root;
        var pivot = new Vector2(p.position.X, p.position.Y);
        var rt = Widget(name, p, canvasCentre - pivot, size);
        return rt.gameObject.AddComponent<Image>();
    }

    public void Step(int frames = 1) => Engine.Run(frames, Dt);

    public void Tap(Vector2 viewPoint)
    {
        Backend.Input.Press(viewPoint.X, viewPoint.Y);
        Step();
        Backend.Input.Release();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="step"/> each frame, and releases.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames, bool release = true)
    {
        Backend.Input.Press(from.X, from.Y);
        Step();
        var p = from;
        for (int i = 0; i < frames; i++)
        {
            p += step;
            Backend.Input.MoveTo(p.X, p.Y);
            Step();
        }
        if (!release) return;
        Backend.Input.Release();
        Step();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every pointer event it gets into a shared journal as "name:event".</summary>
sealed class PointerJournal : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal = new();
    public void OnPointerDown(PointerEventData e) => Journal.Add($"{name}:down");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{name}:up");
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{name}:click");
}
