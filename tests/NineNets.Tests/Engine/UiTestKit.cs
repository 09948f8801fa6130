/*
 * Builds a clean world for UI tests and drives its pointer one whole frame at a time, so input
 * reaches the widgets through World.Step. NewWorld comes first, then ButtonAt and ImageAt place
 * widgets at known coordinates, and the pointer helpers act on those coordinates. LogCapture
 * listens to the static Log from its construction until Dispose.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>A fresh world and the primary pointer driven through its real frames.</summary>
internal static class UiTestKit
{
    public const float Dt = 1f / 60;

    public static World NewWorld()
    {
        // Log and World.Current are static and outlive a test, so both are reset before the new
        // world is built.
        Log.Reset();
        World.Current = null;
        return new World();
    }

    public static void Pointer(World w, Vector2 pos, bool held)
    {
        // One call is one frame: the pointer is set before the step, so the step sees it.
        w.Input.BeginFrame();
        w.Input.SetPointer(pos, held);
        w.Step(Dt);
    }

    public static void Press(World w, Vector2 pos) => Pointer(w, pos, true);
    public static void Release(World w, Vector2 pos) => Pointer(w, pos, false);

    /// <summary>
    /// Takes two frames, held then released at one place, so world time moves on by 2/60 s.
    /// </summary>
    public static void Click(World w, Vector2 pos)
    {
        Press(w, pos);
        Release(w, pos);
    }

    /// <summary>A button placed by its top-left corner and size (on the common layer unless a parent is given).</summary>
    public static Button ButtonAt(World w, string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var b = Widgets.Button(parent ?? w.Ui.LayerRoot(UILayer.Common), name, Anchors.TopLeft, Vector2.Zero, new Vector2(width, height), Color.White);
        // Replaces the zero position passed above with the real one.
        b.GetComponent<RectTransform>()!.SetFrame(x, y, width, height);
        return b;
    }

    public static Image ImageAt(World w, string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var img = Widgets.Image(parent ?? w.Ui.LayerRoot(UILayer.Common), name, Anchors.TopLeft, Vector2.Zero, new Vector2(width, height), Color.White);
        img.GetComponent<RectTransform>()!.SetFrame(x, y, width, height);
        return img;
    }

    /// <summary>Collects log lines of the given level while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<LogEntry> Entries = new();
        /// <summary>
        /// Subscribes to a static event, so hold the capture in a using: Dispose takes the same
        /// handler off.
        /// </summary>
        public LogCapture() => Log.MessageLogged += OnLog;
        private void OnLog(LogEntry e) => Entries.Add(e);
        public IEnumerable<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
        public void Dispose() => Log.MessageLogged -= OnLog;
    }
}
