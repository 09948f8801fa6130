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

    /// <summary>Forgets the batter and destroys its scene object (when it has walked out).</summary>
    public void Remove(CustomeData customeData)
    {
        listCustomeList.Remove(customeData);
        if (customeData.ctrl is not { IsDestroyed: false } ctrl) return;
        ctrl.Leave();
        var pool = ctrl.World.Pools.Get(BatterPool);
        if (pool != null && pool.IsSpawned(ctrl.GameObject)) pool.Despawn(ctrl.GameObject);
        else ctrl.World.Destroy(ctrl.GameObject);
    }
}
