/*
 * Checks how batters are spawned, removed and recycled by the customer module. The constructor
 * registers the modules against a fresh world and takes the customer module from the process-wide
 * registry. Tests then pass data records to CreatCustomer, which links a component to the record,
 * and to Remove, which gives the scene object and the record back for reuse. Objects are reused by
 * look, records by station, so the two kinds of reuse are tested apart.
 */
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Tests.Core;

public class CustomerModuleTests : CoreTestState
{
    private readonly World _world = new();
    private readonly CustomerModule _module;

    /// <summary>
    /// The base constructor has already reset the registry when this runs, so the modules
    /// registered here belong to this test's world.
    /// </summary>
    public CustomerModuleTests()
    {
        ModuleManager.Instance.RegishterAllModules(_world);
        _module = ModuleManager.Instance.Get<CustomerModule>()!;
    }

    /// <summary>
    /// The id goes into both the asset key and the object name, so a test can tell from the name
    /// which asset a batter was made from.
    /// </summary>
    private CustomeData Batter(int id) => new()
    {
        id = id,
        customerObj = _world.Assets.Register("customer" + id, w => w.CreateObject("batter" + id)),
    };

    [Fact]
    public void A_spawned_batter_is_held_and_linked_to_its_new_component_both_ways()
    {
        var data = Batter(1);

        _module.CreatCustomer(data);

        Assert.Equal([data], _module.listCustomeList);
        Assert.NotNull(data.ctrl);
        Assert.Same(data, data.ctrl.customeData);
        Assert.Same(_world, data.ctrl.World);
        Assert.Equal("batter1", data.ctrl.GameObject.Name);
    }

    [Fact]
    public void A_batter_handed_over_twice_is_spawned_once_and_logged()
    {
        var data = Batter(5);
        _module.CreatCustomer(data);
        // Counted after the first spawn, so an equal count later shows that the second call made
        // no object, not merely that the list refused a duplicate.
        int objects = _world.LiveObjectCount;

        _module.CreatCustomer(data);

        Assert.Single(_module.listCustomeList);
        Assert.Equal(objects, _world.LiveObjectCount);
        Assert.Contains("已经包含这个顾客了5", Lines(LogLevel.Info));
    }

    [Fact]
    public void Removing_a_batter_forgets_it_and_parks_its_object_in_the_pool_for_the_next_batter_of_its_look()
    {
        var data = Batter(2);
        _module.CreatCustomer(data);
        var go = data.ctrl!.GameObject;

        _module.Remove(data);
        // One frame runs first, so the object is seen to be alive and inactive after the world has
        // advanced, not only right after the call.
        _world.Step(1f / 60);

        Assert.Empty(_module.listCustomeList);
        Assert.False(go.IsDestroyed);
        Assert.False(go.ActiveInHierarchy);

        // A different record with the same customerObj: the shared look is what lets it receive
        // the parked object.
        var next = new CustomeData { id = 3, customerObj = data.customerObj };
        _module.CreatCustomer(next);

        Assert.Same(go, next.ctrl!.GameObject);
        Assert.True(go.ActiveInHierarchy);
        Assert.Same(next, next.ctrl.customeData);
        Assert.Equal([next], _module.listCustomeList);
    }

    /// <summary>
    /// A record comes back only to its own station's next batter, only once its batter has walked out,
    /// and then with a new record's values; other stations, and a station whose batter is still in play,
    /// get new records.
    /// </summary>
    [Fact]
    public void A_walked_out_batters_record_is_taken_again_by_its_stations_next_batter_as_new()
    {
        // The values set below differ from a new record's, so a missed reset would show when the
        // record comes back.
        var first = _module.TakeRecord(E_Platform.zhantai2);
        first.e_Platform = E_Platform.zhantai2;
        first.customerObj = Batter(1).customerObj;
        first.ballSurplusValue = 0;
        first.id = 7;
        _module.CreatCustomer(first);
        var parked = first.ctrl!;

        Assert.NotSame(first, _module.TakeRecord(E_Platform.zhantai2)); // still in play
        _module.Remove(first);
        Assert.Null(parked.customeData);
        Assert.NotSame(first, _module.TakeRecord(E_Platform.zhantai3)); // another station's
        var again = _module.TakeRecord(E_Platform.zhantai2);

        Assert.Same(first, again);
        var fresh = new CustomeData();
        // Reflection visits the public fields, so one added to CustomeData later is checked for
        // its reset too.
        foreach (var f in typeof(CustomeData).GetFields())
            Assert.Equal(f.GetValue(fresh), f.GetValue(again));
        Assert.NotSame(first, _module.TakeRecord(E_Platform.zhantai2)); // handed out once
        _module.Remove(first); // not in play: not kept twice
        Assert.NotSame(_module.TakeRecord(E_Platform.zhantai1), _module.TakeRecord(E_Platform.zhantai1));
    }
}
