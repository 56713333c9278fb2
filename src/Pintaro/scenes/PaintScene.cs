namespace Pintaro;

/// <summary>The paint screen. (Placeholder until the whole screen is built: the board alone.)</summary>
public static class PaintScene
{
    public const string Name = "PaintScene";

    public static void Build() => PaintBoard.Build();
}
