using System.Globalization;
using System.Text;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Input;
using NineNets.Saves;
using NineNets.Stats;
using NineNets.Ui.Panels;

namespace NineNets.Tests.Ui.Panels;

/// <summary>
/// The cards kept hidden between openings: opened again, after an opening that moved, switched or hid
/// parts of them, they show exactly what a newly built card shows, and the same object is used.
/// </summary>
public sealed class KeptPanelTests
{
    /// <summary>Everything of a card's tree the player can see or use, one line an object.</summary>
    private static string Look(GameObject root)
    {
        var sb = new StringBuilder();
        void Walk(GameObject go, string path, bool passesPointer)
        {
            var inv = CultureInfo.InvariantCulture;
            sb.Append(path).Append(go.ActiveSelf ? " on" : " off").Append(" scale ").Append(go.Transform.LocalScale.ToString("0.###", inv));
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case RectTransform r: sb.Append(" at ").Append(r.AnchoredPosition.ToString("0.##", inv)).Append(" size ").Append(r.SizeDelta.ToString("0.##", inv)); break;
                    case Text t: sb.Append(" text \"").Append(t.Value).Append("\" ").Append(t.Color).Append(' ').Append(t.FontSize.ToString(inv)); break;
                    case Graphic g: sb.Append(' ').Append(g.GetType().Name).Append(' ').Append(g.Color).Append(g.Enabled ? "" : " disabled"); break;
                    case UiGroup u:
                        passesPointer |= !u.BlocksRaycasts || !u.Interactable;
                        if (u.Alpha != 1f) sb.Append(" alpha ").Append(u.Alpha.ToString(inv));
                        break;
                }
                if (c is Toggle toggle) sb.Append(" toggle ").Append(toggle.IsOn);
                if (c is Slider slider) sb.Append(" slider ").Append(slider.Value.ToString(inv)).Append('/').Append(slider.MaxValue.ToString(inv));
                if (c is Selectable s) sb.Append(s.IsInteractable() ? " usable" : " unusable");
            }
            sb.Append(passesPointer ? " lets the pointer through" : "").Append('\n');
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                var child = go.Transform.GetChild(i).GameObject;
                Walk(child, path + "/" + child.Name, passesPointer);
            }
        }
        Walk(root, root.Name, false);
        return sb.ToString();
    }

    public static TheoryData<string> Cards => new() { "level-up", "offline, nothing to pay", "offline, an amount", "hire offer", "settings" };

    /// <summary>Opens the card and lets its opening motion end; returns it.</summary>
    private static BasePanel Open(PanelsWorld w, string card)
    {
        BasePanel panel = card switch
        {
            "level-up" => w.World.Panels.Open<LevelUpPanel>()!,
            "hire offer" => w.World.Panels.Open<GetManagerPanel>()!,
            "settings" => w.World.Panels.Open<SettingPanel>()!,
            _ => w.World.Panels.Open<ManagerPanel>()!,
        };
        w.StepSeconds(ManagerPanel.CounterSeconds + 0.5f);
        return panel;
    }

    private static PanelsWorld World(string card)
    {
        var w = new PanelsWorld();
        PanelsWorld.Data.gold = "5000";
        PanelsWorld.Data.level = 5;
        (PanelsWorld.Data.capacity, PanelsWorld.Data.ballgold, PanelsWorld.Data.carcount) = (10, 25, 1);
        w.SavedSecondsAgo(card.EndsWith("an amount", StringComparison.Ordinal) ? 100 : 0);
        return w;
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_opened_again_shows_what_a_new_card_shows(string card)
    {
        string fresh;
        using (var w = World(card)) fresh = Look(Open(w, card).GameObject);

        using (var w = World(card))
        {
            var first = Open(w, card);
            // Leave the card changed: the offline card slides out behind the hire offer, the switch is
            // tried; the others are closed half-way through their motion.
            switch (card)
            {
                case "level-up":
                    w.Click("leveluppanel/closeButton");
                    break;
                case "settings":
                    // The vibration switch keeps nothing; the sound switch is turned off and on again.
                    w.Click("settingpanel/vabrationToggle");
                    w.Click("settingpanel/soundToggle");
                    w.Click("settingpanel/soundToggle");
                    w.Click("settingpanel/closeButton");
                    break;
                case "hire offer":
                    w.World.Panels.Close(first);
                    w.World.Panels.Open<GetManagerPanel>();
                    w.StepSeconds(GetManagerPanel.SlideSeconds / 3);
                    w.Click("getmanagerpanel/closeMainBtn");
                    break;
                default:
                    w.Click("managerpanel/managerToggle");
                    w.Click("managerpanel/getManagerButton");
                    w.StepSeconds(ManagerPanel.SlideSeconds);
                    w.Click("getmanagerpanel/closeMainBtn");
                    break;
            }
            w.StepSeconds(1);
            Assert.False(first.IsOpen);
            Assert.False(first.GameObject.ActiveSelf);

            var again = Open(w, card);
            Assert.Same(first, again);
            Assert.Equal(fresh, Look(again.GameObject));
        }
    }

    public static TheoryData<string> Pages => new() { "backups", "export", "statistics", "confirmation", "key list" };

    /// <summary>Opens the page (the confirmation with <paramref name="question"/>) and lets its opening motion end; returns it.</summary>
    private static BasePanel OpenPage(ExtrasWorld w, string page, string question = "Replace the game?")
    {
        BasePanel panel = page switch
        {
            "backups" => w.World.Panels.Open<BackupsPanel>()!,
            "export" => w.World.Panels.Open<TransferPanel>()!,
            "statistics" => w.World.Panels.Open<StatsPanel>()!,
            "confirmation" => ConfirmPanel.Ask(w.World, question, question + " It cannot be undone.", question.Length > 20 ? "Replace" : "Yes", () => { })!,
            _ => w.World.Panels.Open<HelpOverlay>(HelpOverlay.PanelLayer)!,
        };
        w.StepSeconds(0.5f);
        return panel;
    }

    private static ExtrasWorld PagesWorld()
    {
        var w = new ExtrasWorld(components: false);
        ExtrasWorld.Data.level = 7;
        ExtrasWorld.Data.gold = "4200";
        BackupManager.Write(w.World, GameAllDataJson.Serialize(ExtrasWorld.Data));
        return w;
    }

    /// <summary>The pages opened from the settings are kept too: opened again after a change and a close, each shows what a new page shows.</summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_opened_again_shows_what_a_new_page_shows(string page)
    {
        string fresh;
        // The export page shows the data folder, a new one for each world.
        static string LookIn(ExtrasWorld w, BasePanel p) => Look(p.GameObject).Replace(Path.GetFileName(w.World.DataDirectory), "<folder>");
        using (var w = PagesWorld()) fresh = LookIn(w, OpenPage(w, page));

        using (var w = PagesWorld())
        {
            var first = OpenPage(w, page, "Forget it?");
            switch (page)
            {
                case "statistics":
                    w.Click("statspanel/chartAllButton"); // a new page shows the last hour
                    w.Click("statspanel/closeButton");
                    break;
                case "confirmation":
                    w.Click("confirmpanel/cancelButton");
                    break;
                default:
                    w.World.Panels.Close(first);
                    break;
            }
            w.StepSeconds(1);
            Assert.False(first.IsOpen);
            Assert.False(first.GameObject.ActiveSelf);

            var again = OpenPage(w, page);
            Assert.Same(first, again);
            Assert.Equal(fresh, LookIn(w, again));
        }
    }
}
