using System.Numerics;

namespace NineNets.Core;

/// <summary>
/// Moments of play that no game message carries, raised by the code where they happen so that the
/// statistics can count them: a ball hit out of the field, a golden ball fired, a cart unloaded at the
/// ball house, and the offline earnings paid at start-up. Each raise is one line at its place and
/// costs nothing when nobody listens. Handlers run at once, on the caller's thread; one that throws
/// is dropped from that raise only, and the game carries on.
/// </summary>
public static class GameEvents
{
    /// <summary>A ball landed out of the field (it is back in the ball house and has paid).</summary>
    public static event Action? BallHitOut;

    /// <summary>A launcher fired a golden (double) ball.</summary>
    public static event Action? GoldenBallFired;

    /// <summary>A cart unloaded its balls into the ball house.</summary>
    public static event Action? CartUnloaded;

    /// <summary>The gold paid for one time away, with the amount (once more when the video doubles it: the new total).</summary>
    public static event Action<BigInteger>? OfflineEarned;

    public static void RaiseBallHitOut() => Raise(BallHitOut);

    public static void RaiseGoldenBallFired() => Raise(GoldenBallFired);

    public static void RaiseCartUnloaded() => Raise(CartUnloaded);

    public static void RaiseOfflineEarned(BigInteger amount)
    {
        var handlers = OfflineEarned;
        if (handlers == null) return;
        // Walked in place, as the other events are: a list of the handlers would be made at every payment.
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(amount); }
            catch (Exception ex) { Engine.Log.Exception(ex); }
        }
    }

    /// <summary>Drops every handler (a new run, tests).</summary>
    public static void Reset()
    {
        BallHitOut = null;
        GoldenBallFired = null;
        CartUnloaded = null;
        OfflineEarned = null;
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        // Walked in place: a list of the handlers would be made at every event.
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception ex) { Engine.Log.Exception(ex); }
        }
    }
}
