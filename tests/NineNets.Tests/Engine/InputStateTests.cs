using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>
/// A key's edges within a frame: what the host sets between two frames (a tap is held and released
/// before the frame runs) and what the frame then reads.
/// </summary>
public sealed class InputStateTests
{
    public static TheoryData<bool, bool[], bool, bool, bool> Cases => new()
    {
        // held before the frame, what the host sets in order, then: down, held, up this frame
        { false, new[] { true }, true, true, false },          // pressed and still held
        { false, new[] { true, false }, true, false, true },   // tapped between two frames
        { true, new[] { true }, false, true, false },          // held on
        { true, new[] { false }, false, false, true },         // released
        { true, new[] { false, true }, true, true, true },     // released and pressed again
        { false, new[] { false }, false, false, false },       // nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_shows_every_press_and_release_set_since_the_last_frame(bool heldBefore, bool[] set, bool down, bool held, bool up)
    {
        var input = new InputState();
        if (heldBefore) input.SetKey(Key.M, true);
        input.BeginFrame();

        foreach (var s in set) input.SetKey(Key.M, s);

        Assert.Equal((down, held, up), (input.GetKeyDown(Key.M), input.GetKey(Key.M), input.GetKeyUp(Key.M)));
        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.M) || input.GetKeyUp(Key.M), "an edge outlived its frame");
    }

    [Fact]
    public void A_tap_is_down_and_up_in_its_frame_and_never_held()
    {
        var input = new InputState();
        input.BeginFrame();
        input.TapKey(Key.Question);
        Assert.Equal((true, false, true), (input.GetKeyDown(Key.Question), input.GetKey(Key.Question), input.GetKeyUp(Key.Question)));
    }

    [Fact]
    public void Losing_focus_releases_the_held_keys_with_their_up_edge()
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true);
        input.BeginFrame();
        input.ReleaseAll();
        Assert.Equal((false, true), (input.GetKey(Key.Escape), input.GetKeyUp(Key.Escape)));
    }
}
