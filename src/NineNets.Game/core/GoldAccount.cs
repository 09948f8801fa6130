using System.Numerics;
using NineNets.Engine;

namespace NineNets.Core;

/// <summary>
/// The player's gold: the one place that reads, credits and debits the <c>gold</c> text of the game state,
/// says what a ball is worth, and sends the change message.
///
/// A gold text that is not a non-negative amount reads as 0 (with a warning), whoever reads it: a credit
/// then starts from 0, and a debit finds nothing to pay with. Saves never hold such a text (reading a
/// save refuses it), so this only decides what the game does with a state broken in memory.
/// </summary>
public static class GoldAccount
{
    /// <summary>The gold of <paramref name="data"/>; 0, with a warning, when the text is not a non-negative amount.</summary>
    public static BigInteger Read(GameAllData data)
    {
        if (data.TryGoldNumber(out long number)) return number;
        if (Amount.TryParse(data.gold, out var gold) && gold.Sign >= 0) return gold;
        Log.Warning("gold was not an amount (" + (data.gold ?? "absent") + "); counting it as 0");
        return BigInteger.Zero;
    }

    /// <summary>Adds <paramref name="amount"/> to the gold; a negative amount adds nothing. Sends no message (see <see cref="Changed"/>).</summary>
    public static void Credit(GameAllData data, BigInteger amount)
    {
        if (amount.Sign < 0) amount = BigInteger.Zero;
        // Within a 64-bit integer the sum is kept as a number (no text, no big integer's digits).
        if (data.TryGoldNumber(out long gold) && amount <= long.MaxValue - gold)
        {
            data.SetGoldNumber(gold + (long)amount);
            return;
        }
        data.gold = Amount.Print(Read(data) + amount);
    }

    /// <summary>
    /// Takes <paramref name="price"/> from the gold when there is that much; false, and the gold untouched,
    /// when there is not (or the price is negative). Sends no message (see <see cref="Changed"/>).
    /// </summary>
    public static bool Debit(GameAllData data, BigInteger price)
    {
        if (data.TryGoldNumber(out long number))
        {
            if (price.Sign < 0 || price > number) return false;
            data.SetGoldNumber(number - (long)price);
            return true;
        }
        var gold = Read(data);
        if (price.Sign < 0 || gold < price) return false;
        data.gold = Amount.Print(gold - price);
        return true;
    }

    /// <summary>The gold as a 64-bit integer, without making a text or a big integer: false when it is not an amount of at least 0 within that range (read it with <see cref="Read"/>).</summary>
    public static bool TryReadNumber(GameAllData data, out long gold) => data.TryGoldNumber(out gold);

    /// <summary>What a ball of this kind pays: <c>ballgold</c>, twice that for the golden ball.</summary>
    public static BigInteger BallWorth(GameAllData data, E_BallEnum kind) =>
        kind == E_BallEnum.doubleball ? 2 * (BigInteger)data.ballgold : data.ballgold;

    /// <summary>Tells everyone who shows or counts gold that it changed (<c>OnGoldValueChange</c>).</summary>
    public static void Changed() => MessageBus.Send(E_MsgEventType.OnGoldValueChange);
}
