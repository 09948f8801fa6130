using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Gold paid on the field: credited to the <see cref="GoldAccount"/> with the coin sound.</summary>
public static class FieldGold
{
    /// <summary>Credits <paramref name="amount"/> (see <see cref="GoldAccount.Credit"/>) and plays a coin.</summary>
    public static void Add(GameAllData data, BigInteger amount)
    {
        GoldAccount.Credit(data, amount);
        // The coin sound is rate-limited by the audio service, so a ball rain does not roar.
        World.Current?.Audio.Play(SoundId.Coin);
    }
}
