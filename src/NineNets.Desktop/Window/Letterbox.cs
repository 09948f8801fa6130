using System.Numerics;

namespace NineNets.Desktop.Window;

/// <summary>
/// Where the canvas sits in the window. A window narrower than tall gets the portrait canvas scaled to
/// fit and centred, with bars on the two other sides; a window at least as wide as tall gets a canvas of
/// the reference height widened to the window's shape, over the whole window (the UI's wide rule).
/// Converts window pixels to canvas units and back.
/// </summary>
internal readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Canvas)
{
    /// <param name="uiScale">The interface size of a wide canvas (the UI's <c>UiScale</c>); a portrait canvas ignores it.</param>
    public static Letterbox Fit(float windowWidth, float windowHeight, Vector2 canvas, float uiScale = 1f)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1f, Vector2.Zero, canvas);
        if (windowWidth >= windowHeight)
        {
            float s = windowHeight / canvas.Y * MathF.Min(uiScale, windowWidth / windowHeight);
            return new Letterbox(s, Vector2.Zero, new Vector2(windowWidth / s, windowHeight / s));
        }
        float scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        var size = canvas * scale;
        var offset = new Vector2((windowWidth - size.X) / 2f, (windowHeight - size.Y) / 2f);
        return new Letterbox(scale, offset, canvas);
    }

    /// <summary>The canvas's rectangle in window pixels.</summary>
    public (float X, float Y, float Width, float Height) WindowRect => (Offset.X, Offset.Y, Canvas.X * Scale, Canvas.Y * Scale);

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;
    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale + Offset;
}
