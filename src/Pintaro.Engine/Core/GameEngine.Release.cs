using System.Runtime;

namespace Pintaro.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Gives back what the screen just destroyed held. Its device textures and sounds go first
    /// (the bundled art stays, it is kept across scenes), and the picture buffers kept for its
    /// carousel. Then the memory: a screen leaves tens of
    /// megabytes of large buffers behind (a page, its mask, its history, a thumbnail's text), and
    /// the collector would only reclaim them after the next screen had piled its own on top; a
    /// screen change is the one moment the child already waits for, so the heap is collected and
    /// compacted here and every screen starts from what the game really holds.
    /// </summary>
    void ReleaseLeftScreen()
    {
        Backend.ReleaseSceneResources();
        PixelBuffers.Clear();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
