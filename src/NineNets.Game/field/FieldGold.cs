using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Gold paid on the field: the amount text of the game state, added to as a big integer.</summary>
public static class FieldGold
{
    /// <summary>Adds <paramref name="amount"/> to <c>gold</c>. A gold text that is not an amount (absent in an old save) counts as 0.</summary>
    public static void Add(GameAllData data, BigInteger amount)
    {
        if (!Amount.TryParse(data.gold, out var gold) || gold.Sign < 0)
        {
            Log.Warning("gold was not an amount (" + (data.gold ?? "absent") + "); counting from 0");
            gold = BigInteger.Zero;
        }
        data.gold = Amount.Print(gold + amount);
        // The coin sound is rate-limited by the audio service, so a ball rain does not roar.
        World.Current?.Audio.Play(SoundId.Coin);
    }

    /// <summary>What a ball of this kind pays: <c>ballgold</c>, twice that for the golden ball.</summary>
    public static BigInteger BallValue(GameAllData data, E_BallEnum kind) =>
        kind == E_BallEnum.doubleball ? 2 * (BigInteger)data.ballgold : data.ballgold;
}
