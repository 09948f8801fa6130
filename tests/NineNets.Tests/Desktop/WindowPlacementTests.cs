using NineNets.Desktop.Window;
using NineNets.Engine;

namespace NineNets.Tests.Desktop;

public class WindowPlacementTests
{
    // A 1920 × 1080 monitor with a 2560 × 1440 one to its right.
    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440) };

    public static TheoryData<string, string?> Kept => new()
    {
        // remembered text, the placement given back (null: refused, the default window opens)
        { "100,80,1280,720,0,0", "100,80,1280,720,0,0" },
        { "2000,100,1600,900,1,0", "2000,100,1600,900,1,0" },   // maximised on the second monitor
        { "0,0,1920,1080,0,1", "0,0,1920,1080,0,1" },           // full screen, the whole first monitor
        { "1800,100,1280,720,0,0", null },                     // across both monitors' edge: cut by neither
        { "5000,100,800,600,0,0", null },                      // where a monitor was and is no longer
        { "-900,0,800,600,0,0", null },                        // left of every monitor
        { "100,100,2600,1500,0,0", null },                     // larger than any monitor it starts on
        { "100,100,300,500,0,0", null },                       // below the smallest window
        { "100,100,1280,720,2,0", null },                      // a flag that is neither 0 nor 1
        { "100,100,1280", null },
        { "a,b,c,d,e,f", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_remembered_window_is_given_back_only_where_it_fits_a_connected_monitor(string stored, string? expected)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(WindowPlacement.StoreKey, stored);

        var placement = WindowPlacement.Restore(store, TwoMonitors);

        Assert.Equal(expected, placement?.Format());
    }

    [Fact]
    public void A_placement_kept_reads_back_the_same_and_nothing_is_given_back_from_an_empty_store()
    {
        var store = new MemoryKeyValueStore();
        Assert.Null(WindowPlacement.Restore(store, TwoMonitors));

        var kept = new WindowPlacement(2100, 50, 1280, 720, Maximised: true, FullScreen: false);
        kept.Remember(store);

        Assert.Equal(kept, WindowPlacement.Restore(store, TwoMonitors));
        Assert.Null(store.GetString("gameData"));
        // The same place on a desktop that has lost its second monitor is refused.
        Assert.Null(WindowPlacement.Restore(store, TwoMonitors[..1]));
    }
}
