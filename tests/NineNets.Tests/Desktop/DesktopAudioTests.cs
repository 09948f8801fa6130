/*
 * Checks how DesktopAudio serves a world's sound requests, with no device, with whatever this
 * machine has, and with a mixer rendered by hand. Each frame follows the same order: input,
 * World.Step, then DesktopAudio.Update, which empties the request queue. The mute switch and the
 * volume live in world.Audio and are remembered in the key-value store, so the tests look at both
 * sides.
 */
using NineNets.Core;
using NineNets.Desktop.Audio;
using NineNets.Engine;

namespace NineNets.Tests.Desktop;

/// <summary>The host side of sound without a device: what the game sees must not depend on a sound card.</summary>
public class DesktopAudioTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Leaves M held down: a second press counts only after ReleaseKeys has run a frame with the
    /// key up.
    /// </summary>
    private static void PressM(World world)
    {
        world.Input.BeginFrame();
        world.Input.SetKey(Key.M, true);
        world.Step(Frame);
    }

    private static void ReleaseKeys(World world)
    {
        world.Input.BeginFrame();
        world.Input.SetKey(Key.M, false);
        world.Step(Frame);
    }

    [Fact]
    public void Without_a_device_requests_are_drained_every_frame()
    {
        using var audio = DesktopAudio.CreateSilent();
        Assert.False(audio.IsAvailable);
        var world = new World();
        GameSounds.Install(world);
        world.Step(Frame);
        world.Audio.Play(SoundId.Coin);
        world.Audio.Play(SoundId.BatCrack);

        audio.Update(world);
        Assert.Equal(0, world.Audio.Count);
        // Together with the empty queue this shows that the requests were taken by the host, not
        // thrown away for lack of room.
        Assert.Equal(0, world.Audio.DroppedCount);
    }

    [Fact]
    public void The_first_frame_reads_the_remembered_switch()
    {
        var store = new MemoryKeyValueStore();
        // The store holds whether sound is on, the opposite of Muted: 0 means muted, 1 means
        // audible.
        store.SetInt(AudioService.StoreKey, 0);
        var world = new World(new WorldOptions { Store = store });
        GameSounds.Install(world);
        using var audio = DesktopAudio.CreateSilent();

        world.Step(Frame);
        audio.Update(world);
        Assert.True(world.Audio.Muted);

        // Read once per world: the player's later choice is not overwritten by the store every frame.
        world.Audio.Muted = false;
        world.Step(Frame);
        audio.Update(world);
        Assert.False(world.Audio.Muted);
    }

    [Fact]
    public void The_m_key_flips_the_switch_once_per_press_and_remembers_it()
    {
        var store = new MemoryKeyValueStore();
        var world = new World(new WorldOptions { Store = store });
        GameSounds.Install(world);
        using var audio = DesktopAudio.CreateSilent();
        world.Step(Frame);
        audio.Update(world);
        Assert.False(world.Audio.Muted);

        PressM(world);
        audio.Update(world);
        Assert.True(world.Audio.Muted);
        Assert.Equal(0, store.GetInt(AudioService.StoreKey));

        // BeginFrame without SetKey leaves the key down but no longer newly pressed.
        world.Input.BeginFrame(); // still held: no second flip
        world.Step(Frame);
        audio.Update(world);
        Assert.True(world.Audio.Muted);

        ReleaseKeys(world);
        audio.Update(world);
        PressM(world);
        audio.Update(world);
        Assert.False(world.Audio.Muted);
        Assert.Equal(1, store.GetInt(AudioService.StoreKey));
    }

    [Fact]
    public void Starting_on_this_machine_never_throws_and_either_plays_or_stays_silent()
    {
        using var audio = DesktopAudio.TryCreate(); // a real device, a missing one, or no native audio at all
        var world = new World();
        GameSounds.Install(world);
        // Requests all sounds in each of ten frames; the queue must be empty after each update,
        // with or without a device.
        for (int frame = 0; frame < 10; frame++)
        {
            world.Step(Frame);
            foreach (var id in Enum.GetValues<SoundId>()) world.Audio.Play(id);
            audio.Update(world);
            Assert.Equal(0, world.Audio.Count);
        }
    }

    [Fact]
    public void The_host_hands_requests_volume_and_the_m_key_to_the_mixer()
    {
        var store = new MemoryKeyValueStore();
        // The stored volume is a percentage: 50 becomes 0.5 in world.Audio.
        store.SetInt(AudioService.VolumeStoreKey, 50);
        var world = new World(new WorldOptions { Store = store });
        GameSounds.Install(world);
        var mixer = Mixer.WithGameSounds();
        using var audio = DesktopAudio.CreateOffline(mixer);
        // A sixtieth of the sample rate, to go with one game frame. The test calls Render itself,
        // so no audio thread can change the outcome.
        var block = new float[Synth.SampleRate / 60];

        world.Step(Frame);
        world.Audio.Play(SoundId.LevelUp);
        audio.Update(world);
        Assert.Equal(0.5f, world.Audio.Volume);
        Assert.Equal(1, mixer.ActiveVoices);
        mixer.Render(block);
        float playing = block.Max(MathF.Abs);
        // Proves that the sound is audible before muting; otherwise the silence checked below
        // would mean nothing.
        Assert.True(playing > 0.05f);

        PressM(world);
        audio.Update(world);
        mixer.Render(block);
        // Muted by M: the level-up fades over the first milliseconds instead of stopping dead, then silence.
        Assert.True(MathF.Abs(block[0]) > 0f);
        // The fade must be over by the middle of the block, and from there on the samples must be
        // exactly zero.
        Assert.Equal(0f, block.AsSpan(block.Length / 2).ToArray().Max(MathF.Abs));
        Assert.Equal(0, mixer.ActiveVoices);

        ReleaseKeys(world);
        // Letting go of M does not unmute, so this request is taken from the queue without
        // starting a voice.
        world.Audio.Play(SoundId.Coin);
        audio.Update(world);
        Assert.Equal(0, mixer.ActiveVoices); // nothing plays while muted
    }
}
