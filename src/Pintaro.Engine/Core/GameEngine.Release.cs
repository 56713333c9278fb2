using System.Runtime;

namespace Pintaro.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Gives back what the screen just destroyed held. Its device textures and sounds go first
    /// (the bundled art stays, it is kept across scenes). Then the memory: a screen leaves tens of
    /// megabytes of large buffers behind (a page, its mask, its history, a thumbnail's text), and
    /// the collector would only reclaim them after the next screen had piled its own on top; a
    /// screen change is the one moment the child already waits for, so the heap is collected and
    /// compacted here and every screen starts from what the game really holds.
    /// </summary>
    void ReleaseLeftScreen()
    {
        Backend.ReleaseSceneResources();
        PixelBuffers.Clear();
        Compact();
        settling = true;
    }

    /// <summary>A screen was loaded and has not yet had a quiet moment.</summary>
    bool settling;

    /// <summary>
    /// The first quiet moment of a new screen: what its start left behind is given back as well.
    /// Opening a page decodes it, converts it, softens its outline and sets up its canvas, and
    /// the scratch buffers of that work (about 20 MiB on the paint screen) stayed in the process,
    /// since a screen at rest allocates nothing that would make the collector run. Nothing moves in
    /// that frame, so nobody sees the few milliseconds the collection takes.
    /// </summary>
    void GiveBackStartUp()
    {
        if (!settling || QuietFor <= 0) return;
        settling = false;
        Compact();
    }

    static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
