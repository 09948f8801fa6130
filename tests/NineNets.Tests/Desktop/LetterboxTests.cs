/*
 * Checks how a fixed 750 by 1334 canvas is fitted into a window: one scale for both axes, with the
 * spare room split evenly into bars. A shared table of window sizes feeds two theories, one on the
 * scale, offset and rectangle, the other on converting points both ways. A last test covers a
 * window of zero size.
 */
using System.Numerics;
using NineNets.Desktop.Window;

namespace NineNets.Tests.Desktop;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(750, 1334);

    /// <summary>
    /// The smaller of width / 750 and height / 1334 sets the scale: 450 x 1000 gives min(0.6, 0.75)
    /// = 0.6, so the canvas is 800.4 tall and each bar (1000 - 800.4) / 2 = 99.8.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window width, height; expected scale, left bar, top bar
        { 750, 1334, 1f, 0f, 0f },
        { 450, 800.4f, 0.6f, 0f, 0f },
        { 450, 1000, 0.6f, 0f, 99.8f },     // tall window: bars above and below
        { 1280, 1334, 1f, 265f, 0f },       // wide window: bars left and right
        { 375, 500, 500f / 1334f, (375f - 750f * 500f / 1334f) / 2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_scaled_to_fit_and_centred(float w, float h, float scale, float left, float top)
    {
        var box = Letterbox.Fit(w, h, Canvas);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(left, box.Offset.X, 2);
        Assert.Equal(top, box.Offset.Y, 2);
        var (x, y, width, height) = box.WindowRect;
        Assert.True(x >= -0.01f && y >= -0.01f && x + width <= w + 0.01f && y + height <= h + 0.01f, "the canvas leaves the window");
        // A canvas drawn too small would also stay inside the window; filling one axis shows the
        // scale is the largest that fits.
        Assert.True(Math.Abs(width - w) < 0.01f || Math.Abs(height - h) < 0.01f, "the canvas touches neither pair of edges");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Window_pixels_map_to_canvas_units_and_back(float w, float h, float scale, float left, float top)
    {
        var box = Letterbox.Fit(w, h, Canvas);

        Near(new Vector2(375, 667), box.ToCanvas(new Vector2(w / 2, h / 2)));
        Near(Vector2.Zero, box.ToCanvas(new Vector2(left, top)));
        Near(Canvas, box.ToCanvas(new Vector2(left + 750 * scale, top + 1334 * scale)));
        var p = new Vector2(123, 456);
        Near(p, box.ToCanvas(box.ToWindow(p)));
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_window_with_no_area_keeps_a_usable_mapping()
    {
        // The size ratio is 0 here and could not be divided by, so scale 1 without an offset is
        // expected.
        var box = Letterbox.Fit(0, 0, Canvas);
        Assert.Equal(1f, box.Scale);
        Assert.Equal(new Vector2(10, 10), box.ToCanvas(new Vector2(10, 10)));
    }
}
