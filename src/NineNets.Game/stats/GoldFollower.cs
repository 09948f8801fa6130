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
    // The last reading: a 64-bit amount when the gold was one (no big integer made), else a big integer.
    private BigInteger _last;
    private long _lastNumber;
    private bool _lastIsNumber;

    /// <summary>The record followed, or null before the modules are loaded.</summary>
    public GameAllData? Record => _record;

    /// <summary>The gold at the last reading.</summary>
    public BigInteger Last => _lastIsNumber ? _lastNumber : _last;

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
        if (GoldAccount.TryReadNumber(record, out long number)) Remember(number);
        else Remember(Amount.TryParse(record.gold, out var gold) ? gold : BigInteger.Zero);
        return true;
    }

    /// <summary>
    /// The change of gold since the last reading (a rise is earned, a fall spent); zero for a new record
    /// or a gold text that does not read, which leaves the last reading as it was.
    /// </summary>
    public BigInteger Change() => Change(out long small, out var big) ? small : big;

    /// <summary>
    /// As <see cref="Change()"/>: true with the change in <paramref name="small"/> when the gold was a 64-bit
    /// amount at both readings (no big integer made: one past the int range would be an array), else false
    /// with it in <paramref name="big"/>.
    /// </summary>
    public bool Change(out long small, out BigInteger big)
    {
        small = 0;
        big = BigInteger.Zero;
        if (Follow()) return true;
        if (_lastIsNumber && GoldAccount.TryReadNumber(_record!, out long number))
        {
            // Both amounts are at least 0, so the difference is a 64-bit integer too.
            small = number - _lastNumber;
            _lastNumber = number;
            return true;
        }
        big = ChangeOfBig();
        return false;
    }

    private BigInteger ChangeOfBig()
    {
        if (GoldAccount.TryReadNumber(_record!, out long number))
        {
            var fromBig = number - _last;
            Remember(number);
            return fromBig;
        }
        if (!Amount.TryParse(_record!.gold, out var gold)) return BigInteger.Zero;
        var change = gold - Last;
        Remember(gold);
        return change;
    }

    private void Remember(long gold)
    {
        _lastNumber = gold;
        _lastIsNumber = true;
    }

    private void Remember(BigInteger gold)
    {
        _last = gold;
        _lastIsNumber = false;
    }
}
