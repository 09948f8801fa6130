using System.Numerics;
using NineNets.Core;

namespace NineNets.Stats;

/// <summary>
/// Follows the gold of the live game record from one <c>OnGoldValueChange</c> message to the next, for
/// those who count what was earned and spent. When the record is replaced (a restore or an import) its
/// gold becomes the new starting point, and the jump counts as no change.
/// </summary>
public sealed class GoldFollower
{
    private GameAllData? _record;
    private BigInteger _last;

    /// <summary>The record followed, or null before the modules are loaded.</summary>
    public GameAllData? Record => _record;

    /// <summary>The gold at the last reading.</summary>
    public BigInteger Last => _last;

    /// <summary>Takes the record's gold as the starting point when the record is new; true when it was (or there is none).</summary>
    public bool Follow()
    {
        var record = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (record == null)
        {
            _record = null;
            return true;
        }
        if (ReferenceEquals(record, _record)) return false;
        _record = record;
        _last = Amount.TryParse(record.gold, out var gold) ? gold : BigInteger.Zero;
        return true;
    }

    /// <summary>
    /// The change of gold since the last reading (a rise is earned, a fall spent); zero for a new record
    /// or a gold text that does not read, which leaves the last reading as it was.
    /// </summary>
    public BigInteger Change()
    {
        if (Follow() || !Amount.TryParse(_record!.gold, out var gold)) return BigInteger.Zero;
        var change = gold - _last;
        _last = gold;
        return change;
    }
}
