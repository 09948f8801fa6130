using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Tests.Ui.MainPanel;

/// <summary>
/// The "+" gold label over a ball that paid into a cart: shown above the ball's place (clear of the
/// cart it hops into) with the ball's worth, it rises 20 units over half a second on an ease-out, is drawn at its end and then hidden;
/// the next pick-up shows a risen label again (on top, as a new one would be) rather than making one.
/// </summary>
public sealed class GoldLabelTests : IDisposable
{
    private readonly MainPanelWorld _w = new(withCamera: true);

    public void Dispose() => _w.Dispose();

    private List<RisingLabel> Labels()
    {
        var labels = new List<RisingLabel>();
        _w.Panel.GameObject.GetComponentsInChildren(labels);
        return labels;
    }

    private void PickUp(E_BallEnum kind) =>
        MessageBus.Send(E_MsgEventType.OnBallRunToCar, kind, new Vector3(1f, 0.5f, 3f));

    [Fact]
    public void A_label_rises_from_the_ball_and_is_shown_again_for_the_next_pick_up()
    {
        _w.Data.ballgold = 40;
        PickUp(E_BallEnum.ordinar);
        var label = Assert.Single(Labels());
        var rect = label.GameObject.Rect();
        var start = rect.AnchoredPosition;
        Assert.Equal(_w.Panel.World2UI(new Vector3(1f, 0.5f, 3f)).X, start.X, 3);
        Assert.True(start.Y < _w.Panel.World2UI(new Vector3(1f, 0.5f, 3f)).Y - 40f, "the label starts above the ball, clear of the cart");
        Assert.Equal("+40", label.Label!.Value);

        _w.Run(0.25f); // half the time: three quarters of the way on an ease-out
        Assert.Equal(start.Y - 20f * 0.75f, rect.AnchoredPosition.Y, 3);
        _w.Run(0.25f);
        Assert.Equal(start.Y - 20f, rect.AnchoredPosition.Y, 3);
        Assert.True(label.GameObject.ActiveInHierarchy); // drawn at its end, faded out
        Assert.Equal(0f, label.Fade!.Alpha);
        _w.Run(2 * UiClicker.Dt);
        Assert.False(label.GameObject.ActiveInHierarchy);

        // Another child made meanwhile: the label shown again goes on top of it.
        _w.World.CreateObject("made later", _w.Panel.Transform);
        PickUp(E_BallEnum.doubleball);
        Assert.Same(label, Assert.Single(Labels()));
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal("+80", label.Label!.Value);
        Assert.Same(label.Transform, _w.Panel.Transform.Children[^1]);
    }

    [Fact]
    public void Pick_ups_close_together_each_have_a_label_and_the_risen_ones_are_shared()
    {
        PickUp(E_BallEnum.ordinar);
        _w.Run(0.1f);
        PickUp(E_BallEnum.ordinar);
        Assert.Equal(2, Labels().Count(l => l.GameObject.ActiveInHierarchy));
        _w.Run(1f);
        Assert.All(Labels(), l => Assert.False(l.GameObject.ActiveInHierarchy));
        for (int i = 0; i < 3; i++) PickUp(E_BallEnum.ordinar);
        Assert.Equal(3, Labels().Count); // two shown again, one made
    }
}
