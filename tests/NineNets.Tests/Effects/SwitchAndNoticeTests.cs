using NineNets.Effects;
using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Effects;

/// <summary>The switch's look follows its value, and the M key's change of the sound switch is told on screen.</summary>
public sealed class SwitchAndNoticeTests
{
    private const float Frame = 1f / 60;

    private static void Steps(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.BeginFrame();
            world.Step(Frame);
        }
    }

    [Theory]
    [InlineData(false, 0f, SwitchLook.OffText)]
    [InlineData(true, 1f, SwitchLook.OnText)]
    public void A_switch_shows_its_knob_at_the_side_it_is_set_to_with_its_state(bool startOn, float knob, string text)
    {
        var world = new World();
        World.Current = world;
        var toggle = Widgets.Toggle(world.Ui.Root.Transform, "t", Anchors.Center, default, new System.Numerics.Vector2(112, 56),
            Color.White, Color.Black, isOn: startOn);
        var look = SwitchLook.Dress(toggle, Color.Black, Color.White);
        Assert.Equal((knob, text), (look.KnobPosition, look.Label));

        // Flipped (as a click or the game's code does), the knob slides across and the word changes at once.
        toggle.IsOn = !startOn;
        Steps(world, 1);
        Assert.Equal(startOn ? SwitchLook.OffText : SwitchLook.OnText, look.Label);
        Assert.InRange(look.KnobPosition, 0.01f, 0.99f);
        Steps(world, 10);
        Assert.Equal(1f - knob, look.KnobPosition);

        // Set without notice (a panel showing the saved state) looks the same.
        toggle.SetIsOnWithoutNotify(startOn);
        Steps(world, 10);
        Assert.Equal((knob, text), (look.KnobPosition, look.Label));
    }

    [Fact]
    public void The_m_key_tells_what_the_sound_switch_became_and_a_key_that_changed_nothing_tells_nothing()
    {
        var world = new World();
        World.Current = world;
        var notice = world.CreateObject("Extras").AddComponent<SoundNotice>();
        Steps(world, 1);

        // The host flips the switch one frame after the key, as the window's sound does.
        world.Input.BeginFrame();
        world.Input.SetKey(Key.M, true);
        world.Step(Frame);
        world.Audio.Muted = true;
        world.Input.BeginFrame();
        world.Input.SetKey(Key.M, false);
        world.Step(Frame);
        Assert.Equal(SoundNotice.OffText, notice.Showing);
        Assert.NotNull(world.Ui.LayerRoot(UILayer.Top).GameObject.Find(SoundNotice.NoticeName));

        Steps(world, (int)(SoundNotice.ShowSeconds / Frame) + 2);
        Assert.Null(notice.Showing);

        world.Input.BeginFrame();
        world.Input.SetKey(Key.M, true);
        world.Step(Frame);
        world.Audio.Muted = false;
        Steps(world, 1);
        Assert.Equal(SoundNotice.OnText, notice.Showing);
        Steps(world, (int)(SoundNotice.ShowSeconds / Frame) + 2);

        // No sound to switch (headless): the key changes nothing, and nothing is shown.
        world.Input.BeginFrame();
        world.Input.SetKey(Key.M, true);
        world.Step(Frame);
        Steps(world, 10);
        Assert.Null(notice.Showing);
    }
}
