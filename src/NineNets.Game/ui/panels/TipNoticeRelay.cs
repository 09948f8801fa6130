using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>
/// Hands the game's notices to the tip panel one at a time: whenever no tip is open and a notice waits,
/// the oldest is shown. A notice is taken from the queue only once its tip has opened.
/// </summary>
public sealed class TipNoticeRelay : Component
{
    private bool _broken;

    protected override void OnUpdate() => ShowNext();

    /// <summary>Shows the oldest waiting notice unless a tip is open or none waits.</summary>
    public void ShowNext()
    {
        if (_broken || GameNotices.For(World).Count == 0 || World.Panels.IsOpen<TipPanel>()) return;
        string text = GameNotices.For(World).Pending.First();
        if (TipPanel.Show(World, text) == null)
        {
            // The panel cannot be built (its error is logged); the notices stay queued and logged.
            _broken = true;
            return;
        }
        GameNotices.For(World).TryTake(out _);
    }
}
