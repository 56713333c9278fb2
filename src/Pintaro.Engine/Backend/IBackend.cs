using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// What the engine needs of a window, a graphics device and a sound device. The Raylib backend
/// is the real one; the headless backend runs the same frames in tests.
/// </summary>
public interface IBackend
{
    void Attach(GameEngine engine);
    int WindowWidth { get; }
    int WindowHeight { get; }
    /// <summary>Reads the devices for the frame that starts now.</summary>
    InputFrame PollInput();
    /// <summary>Ends a wait for the next frame early; called from any thread (posted work, a finished task).</summary>
    void Wake();
    /// <summary>Starts the frame and draws it (the frame is not shown until Present).</summary>
    void Render(RenderList list);
    void Present();
    /// <summary>RGB bytes of a rectangle of the frame just drawn, in view pixels with the origin bottom-left; rows bottom-up.</summary>
    byte[] CaptureRgb(int x, int y, int width, int height);
    /// <summary>
    /// Sends the texture's pixels to the device now if they changed since the last upload: a
    /// texture new to the device whole, a known one only where it changed
    /// (<see cref="Texture2D.ChangedSince"/> of the version uploaded last).
    /// </summary>
    void Upload(Texture2D texture);
    void ReleaseTexture(Texture2D texture);
    /// <summary>
    /// A screen has gone: frees the device copies of the textures and sounds not kept across
    /// scenes. Whatever is drawn or played again afterwards is simply sent to the device again.
    /// </summary>
    void ReleaseSceneResources();
    void PlaySound(AudioClip clip, float volume);
    void SetMasterVolume(float volume);
    bool HasAudioDevice { get; }
    /// <summary>Width and height in view pixels of a line of text.</summary>
    Vector2 MeasureText(Font? font, string text, float sizePixels);
}
