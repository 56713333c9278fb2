using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.Engine;

/// <summary>
/// A texture knows which of its pixels changed since a version, the backend sends only those, and
/// a frame that differs from the last only there is redrawn only where they show.
/// </summary>
public sealed class TextureChangeTests
{
    [Fact]
    public void ChangesSinceAVersionAreTheUnionOfTheRectanglesAppliedAfterIt()
    {
        var t = new Texture2D(100, 50);
        int start = t.Version;
        t.Apply(new PixelRect(10, 10, 5, 5));
        int middle = t.Version;
        t.Apply(new PixelRect(30, 20, 10, 2));

        Assert.Equal(new PixelRect(10, 10, 30, 12), t.ChangedSince(start));
        Assert.Equal(new PixelRect(30, 20, 10, 2), t.ChangedSince(middle));
        Assert.True(t.ChangedSince(t.Version).IsEmpty);
        // Never uploaded, or too far back to tell: all of it.
        Assert.Equal(new PixelRect(0, 0, 100, 50), t.ChangedSince(0));
        for (int i = 0; i < 20; i++) t.Apply(new PixelRect(0, 0, 1, 1));
        Assert.Equal(new PixelRect(0, 0, 100, 50), t.ChangedSince(middle));
    }

    [Theory]
    [InlineData(-5, -5, 10, 10, 0, 0, 5, 5)]
    [InlineData(95, 45, 10, 10, 95, 45, 5, 5)]
    public void ARectangleReachingPastTheEdgesIsClippedToThePicture(int x, int y, int w, int h, int cx, int cy, int cw, int ch)
    {
        var t = new Texture2D(100, 50);
        int v = t.Version;
        t.Apply(new PixelRect(x, y, w, h));
        Assert.Equal(new PixelRect(cx, cy, cw, ch), t.ChangedSince(v));
    }

    [Fact]
    public void AnEmptyOrOutsideRectangleChangesNothing()
    {
        var t = new Texture2D(100, 50);
        int v = t.Version;
        t.Apply(PixelRect.Empty);
        t.Apply(new PixelRect(200, 10, 5, 5));
        Assert.Equal(v, t.Version);
    }

    [Fact]
    public void TheHeadlessDeviceGetsANewTextureWholeAndThenOnlyWhatChanged()
    {
        var backend = new HeadlessBackend();
        var t = new Texture2D(100, 50);
        backend.Upload(t);
        Assert.Equal(100 * 50 * 4, backend.UploadedBytes);
        t.Apply(new PixelRect(10, 10, 4, 3));
        t.Apply(new PixelRect(12, 11, 4, 3));
        backend.Upload(t);
        Assert.Equal(100 * 50 * 4 + 6 * 4 * 4, backend.UploadedBytes);
        backend.Upload(t);
        Assert.Equal(2, backend.Uploads);
    }

    static MeshDraw Board(Texture2D canvas, Vector2[] corners)
    {
        var draw = new MeshDraw
        {
            ScreenVertices = corners,
            Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Material = new Material(Shader.Unlit) { mainTexture = canvas },
        };
        draw.CaptureMaterial();
        return draw;
    }

    static MeshDraw Again(MeshDraw d)
    {
        var again = new MeshDraw { ScreenVertices = d.ScreenVertices, Uvs = d.Uvs, Triangles = d.Triangles, Material = d.Material };
        again.CaptureMaterial();
        return again;
    }

    [Fact]
    public void ChangedTexelsOfABoardShowWhereTheBoardDrawsThem()
    {
        // A 100 x 50 canvas stretched over 0..1000 x 0..500 of the view: ten view pixels a texel.
        var canvas = new Texture2D(100, 50);
        var before = Board(canvas, [new(0, 0), new(0, 500), new(1000, 500), new(1000, 0)]);
        canvas.Apply(new PixelRect(10, 20, 3, 2));
        var area = Again(before).ChangedPixelsOnView(before);
        Assert.Equal(new Rect(100, 200, 30, 20), area);
    }

    [Fact]
    public void ABoardThatMovedOrIsNotOneAffinePictureIsChangedAllOver()
    {
        var canvas = new Texture2D(100, 50);
        var before = Board(canvas, [new(0, 0), new(0, 500), new(1000, 500), new(1000, 0)]);
        canvas.Apply(new PixelRect(10, 20, 3, 2));
        var moved = Board(canvas, [new(10, 0), new(10, 500), new(1010, 500), new(1010, 0)]);
        Assert.Null(moved.ChangedPixelsOnView(before));

        var bent = Board(canvas, [new(0, 0), new(0, 500), new(1000, 700), new(1000, 0)]);
        canvas.Apply(new PixelRect(1, 1, 1, 1));
        Assert.Null(Again(bent).ChangedPixelsOnView(bent));
    }

    /// <summary>Soft bands of colour with a see-through edge, as the bundled art has.</summary>
    static Texture2D Art(int w, int h)
    {
        var t = new Texture2D(w, h);
        var d = t.RawData;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                d[i] = (byte)(x * 255 / w); d[i + 1] = (byte)(y * 255 / h); d[i + 2] = (byte)((x / 16 + y / 16) % 2 * 200); d[i + 3] = (byte)(x < 4 ? 0 : 255);
            }
        t.Apply();
        return t;
    }

    [Fact]
    public void PackedPixelsComeBackTheSameAfterTheDeviceHasThemAndAfterTheFrame()
    {
        var backend = new HeadlessBackend();
        var sent = Art(192, 192);
        var hidden = Art(96, 64);
        var original = (byte[])sent.RawData.Clone();
        var hiddenOriginal = (byte[])hidden.RawData.Clone();
        sent.KeepPixelsPacked();
        hidden.KeepPixelsPacked();
        Assert.True(sent.PackedBytes > 0);

        // Sent: the whole copy goes at once; never sent: it goes at the end of the frame.
        backend.Upload(sent);
        Texture2D.LetWholePixelsGo();
        Assert.Equal(original, sent.RawData);
        Assert.Equal(hiddenOriginal, hidden.RawData);
        Assert.True(sent.IsReadable);
        Assert.Equal(new Color32(original[4 * 50], original[4 * 50 + 1], original[4 * 50 + 2], original[4 * 50 + 3]), sent.GetPixel32(50, 0));

        // Sent again after the device lost it (its screen went): the same pixels.
        backend.ReleaseSceneResources();
        Texture2D.LetWholePixelsGo();
        long before = backend.UploadedBytes;
        backend.Upload(sent);
        Assert.Equal(before + original.Length, backend.UploadedBytes);
        Assert.Equal(original, sent.RawData);
    }

    [Fact]
    public void APackedPictureThatChangesIsHeldWholeFromThenOn()
    {
        var backend = new HeadlessBackend();
        var t = Art(64, 64);
        t.KeepPixelsPacked();
        backend.Upload(t);
        Texture2D.LetWholePixelsGo();

        t.SetPixel(10, 10, Color.red);
        t.Apply();
        backend.Upload(t);
        Texture2D.LetWholePixelsGo();

        Assert.Equal(0, t.PackedBytes);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(10, 10));
        Assert.Equal(64 * 64 * 4, t.RawData.Length);
    }
}
