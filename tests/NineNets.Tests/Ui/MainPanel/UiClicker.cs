using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>Finds widgets by name under a panel and clicks them with the real pointer, as a player would.</summary>
internal static class UiClicker
{
    public const float Dt = 1f / 60;

    /// <summary>
    /// The one object named by <paramref name="path"/> under the panel: the first name anywhere below the
    /// panel, each further name anywhere below the previous one. Fails the test when none or several match.
    /// </summary>
    public static GameObject Find(BasePanel panel, params string[] path)
    {
        var matches = panel.Transform.FindAllByPath(path);
        Assert.True(matches.Count == 1, $"{matches.Count} objects match '{string.Join("/", path)}'");
        return matches[0].GameObject;
    }

    /// <summary>Presses and releases the pointer at the centre of the named widget (one frame each); it must be on screen.</summary>
    public static void Click(World world, BasePanel panel, params string[] path)
    {
        var widget = Find(panel, path);
        Assert.True(widget.ActiveInHierarchy, $"'{string.Join("/", path)}' is hidden");
        ClickAt(world, widget.GetComponent<RectTransform>()!.WorldRect.Center);
    }

    public static void ClickAt(World world, Vector2 point)
    {
        world.Input.BeginFrame();
        world.Input.SetPointer(point, true);
        world.Step(Dt);
        world.Input.BeginFrame();
        world.Input.SetPointer(point, false);
        world.Step(Dt);
    }
}
