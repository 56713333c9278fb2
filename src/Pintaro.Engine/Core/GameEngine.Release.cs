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
        Collect();
        settling = true;
    }

    /// <summary>A screen came since the heap was last collected, and has not come to rest yet.</summary>
    bool settling;

    /// <summary>Quiet time ahead that tells a screen at rest.</summary>
    const double RestingFor = 0.1;

    /// <summary>
    /// End of a frame: the first time a new screen comes to rest (nothing to show for a while), the
    /// heap is collected once more. What the screen made on its way (the text of a card's saved
    /// picture, 6 MiB, read as the carousel fills; the pictures decoded for it) is garbage by then,
    /// and a quiet screen might not see a collection for minutes: the main screen held 10 MiB more
    /// after every other trip to the paint screen.
    /// </summary>
    void CollectAtRest()
    {
        if (!settling || !(QuietFor >= RestingFor)) return;
        settling = false;
        Collect();
    }

    /// <summary>Pixels let go once they have reached the device (<see cref="Texture2D.LetGoBytes"/>) when the heap was last collected.</summary>
    long letGoCollected;

    /// <summary>Let-go pixels worth a collection of their own.</summary>
    const long CollectAfterLetGo = 1 << 20;

    /// <summary>
    /// End of a frame: pictures kept packed let go of the whole pixels that the frame unpacked or
    /// decoded (a new screen's first frame sends its art to the device and builds the pictures of
    /// its hidden parts). Those are large buffers that only a full collection reclaims, and a quiet
    /// screen may not see one for minutes; a megabyte or more of them is collected at once, in the
    /// frame they went.
    /// </summary>
    void LetFramePixelsGo()
    {
        Texture2D.LetWholePixelsGo();
        if (Texture2D.LetGoBytes - letGoCollected >= CollectAfterLetGo) Collect();
    }

    void Collect()
    {
        letGoCollected = Texture2D.LetGoBytes;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the large object heap is compacted and what it no longer needs goes back to the system.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
