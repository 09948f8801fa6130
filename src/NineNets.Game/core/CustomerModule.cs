using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Core;

/// <summary>The live batters.</summary>
public sealed class CustomerModule : BaseModule
{
    public List<CustomeData> listCustomeList = new();

    /// <summary>The pool the batters come from and go back to once they have walked out.</summary>
    public const string BatterPool = "Batters";

    /// <summary>
    /// Spawns a batter: appends the record, instantiates its template, links the record and its
    /// <see cref="CustomerController"/> both ways and starts the walk in. A record already held is
    /// not spawned again (only a log line).
    /// </summary>
    public void CreatCustomer(CustomeData customeData)
    {
        if (listCustomeList.Contains(customeData))
        {
            Log.Info("已经包含这个顾客了" + customeData.id);
            return;
        }
        var world = ModuleManager.Instance.World ?? World.Current;
        if (customeData.customerObj == null || world == null)
        {
            Log.Error(customeData.customerObj == null
                ? "A batter without a template cannot be spawned"
                : "No world to spawn the batter in");
            return;
        }
        listCustomeList.Add(customeData);
        var go = world.Pools.Create(BatterPool).Spawn(customeData.customerObj, Vector3.Zero, Quaternion.Identity)!;
        var ctrl = go.GetOrAddComponent<CustomerController>();
        customeData.ctrl = ctrl;
        ctrl.customeData = customeData;
        ctrl.StartRun();
    }

    // Records of batters that have walked out, kept for their stations' next batters.
    private readonly List<CustomeData> _spareRecords = new();

    /// <summary>
    /// A record for a new batter of <paramref name="station"/>: the record of one of its batters that has
    /// walked out, set back to a new record's values, or a new one. Only the same station's batters share
    /// a record, and only once it is out of play: what the station still reads of its last batter (its
    /// load, as the reload ends) stays that batter's until the next one is called.
    /// </summary>
    public CustomeData TakeRecord(E_Platform station)
    {
        for (int i = _spareRecords.Count - 1; i >= 0; i--)
        {
            var spare = _spareRecords[i];
            if (spare.e_Platform != station) continue;
            _spareRecords.RemoveAt(i);
            spare.Reset();
            return spare;
        }
        return new CustomeData();
    }

    /// <summary>Forgets the batter and destroys its scene object (when it has walked out).</summary>
    public void Remove(CustomeData customeData)
    {
        if (listCustomeList.Remove(customeData) && !_spareRecords.Contains(customeData)) _spareRecords.Add(customeData);
        if (customeData.ctrl is not { IsDestroyed: false } ctrl) return;
        ctrl.Leave();
        var pool = ctrl.World.Pools.Get(BatterPool);
        if (pool != null && pool.IsSpawned(ctrl.GameObject)) pool.Despawn(ctrl.GameObject);
        else ctrl.World.Destroy(ctrl.GameObject);
        // The parked batter lets go of the record, which a later batter of its station may take.
        if (ReferenceEquals(ctrl.customeData, customeData)) ctrl.customeData = null;
    }
}
