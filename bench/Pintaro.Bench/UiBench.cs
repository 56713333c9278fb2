/*
 * Builds one tree of exactly 200 widgets and measures it in two ways: layout and draw list alone,
 * called directly on the UI system, and a whole engine step that includes the rest of the frame.
 * Both benchmarks run on the same engine and tree, so state such as the scroll position carries
 * over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// One frame of the user interface on the headless backend: the layout pass (grids, a scroll view)
/// and the draw list of a tree of 200 widgets.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    HeadlessBackend backend = null!;
    GameEngine engine = null!;
    UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        backend = new HeadlessBackend(1920, 1080);
        engine = new GameEngine(backend);
        var canvas = Canvas.Create();
        var tex = new Texture2D(64, 64) { filterMode = FilterMode.Trilinear };
        var sprite = Sprite.Whole(tex, new Vector4(8, 8, 8, 8));
        // Counts the canvas, then the view and content, then panels and cells; it only serves to
        // stop the building at 200.
        int widgets = 1;
        // Ten panels in a scroll view, each a grid of 19 cells: images and texts alternating.
        var view = SceneObject.CreateUI("View", canvas.transform).rectTransform;
        view.sizeDelta = new Vector2(1800, 1000);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = SceneObject.CreateUI("Content", view).rectTransform;
        content.sizeDelta = new Vector2(4000, 1000);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        widgets += 2;
        var row = content.gameObject.AddComponent<GridLayoutGroup>();
        // Ten columns of 380 take 3800 of the content's 4000 units, more than the 1800-wide view
        // shows, so the mask has panels to cut off.
        row.cellSize = new Vector2(380, 1000);
        row.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        row.constraintCount = 1;
        for (int p = 0; p < 10; p++)
        {
            var panel = SceneObject.CreateUI($"Panel{p}", content);
            var image = panel.AddComponent<Image>();
            image.sprite = sprite;
            image.type = ImageType.Sliced;
            var grid = panel.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(120, 120);
            grid.spacing = new Vector2(8, 8);
            // Three columns need 3 * 120 + 2 * 8 = 376 units, which fits the 380-wide panel; 19
            // cells make seven rows.
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = 3;
            widgets++;
            // Nine full panels bring the count to 3 + 9 * 20 = 183; the tenth makes it 184 and so
            // gets 16 cells, not 19.
            for (int c = 0; c < 19 && widgets < 200; c++, widgets++)
            {
                var cell = SceneObject.CreateUI($"Cell{c}", panel.transform);
                if (c % 2 == 0) cell.AddComponent<Image>().sprite = sprite;
                else cell.AddComponent<Text>().text = $"{p}:{c}";
            }
        }
        engine.Step(1f / 60);
        ui = UISystem.For(engine);
        scroll.velocity = new Vector2(-300, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "layout + draw list, 200 widgets")]
    public int LayoutAndDrawList()
    {
        ui.RunLayout();
        // A fresh list per call keeps the returned count to one frame's draws, and its allocation
        // is part of the measured memory.
        var list = new RenderList();
        ui.Collect(list);
        return list.Overlay.Count;
    }

    [Benchmark(Description = "whole headless frame with 200 widgets")]
    public long HeadlessFrame()
    {
        engine.Step(1f / 60);
        return engine.FrameCount;
    }
}
