using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Saves;

/// <summary>
/// The list of backups, newest first: each row its time, level and gold (or that it cannot be read)
/// and a button that restores it after a confirmation. Opened from the settings panel.
/// </summary>
public sealed class BackupsPanel : KeptPage
{
    public const string TemplateName = "backupspanel";
    public const float PopSeconds = 0.2f;

    public BackupsPanel() : base(PopSeconds) { }

    public Button? closeButton;
    public Text? emptyText;
    public readonly List<GameObject> rows = new();

    private IReadOnlyList<BackupInfo> _shown = Array.Empty<BackupInfo>();

    /// <summary>The backups the rows show now, top row first.</summary>
    public IReadOnlyList<BackupInfo> Shown => _shown;

    public override void OnInit(object? uiData)
    {
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        emptyText = PanelKit.Widget<Text>(this, "emptyText");
        if (closeButton != null) closeButton.OnClick += Close;
        for (int i = 1; i <= BackupManager.MaxBackups; i++)
        {
            var row = GameObject.Find("backupRow" + i);
            if (row == null) { Log.Error("backupspanel: no backupRow" + i); continue; }
            rows.Add(row);
            int index = rows.Count - 1;
            if (row.Find("restoreButton")?.GetComponent<Button>() is { } button) button.OnClick += () => OnRestoreClick(index);
        }
    }

    public override void OnOpen(object? uiData)
    {
        Refresh();
        PopIn();
    }

    /// <summary>Reads the backups folder again and fills the rows.</summary>
    public void Refresh()
    {
        _shown = BackupManager.List(World);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < _shown.Count;
            row.SetActive(used);
            if (!used) continue;
            var b = _shown[i];
            if (row.Find("infoText")?.GetComponent<Text>() is { } info)
                info.Value = ExtrasText.DateTime(b.Time) + "\n" + (b.IsReadable ? Capital(ExtrasText.Describe(b.Data)) : "Cannot be read");
            if (row.Find("restoreButton")?.GetComponent<Button>() is { } button) button.Interactable = b.IsReadable;
        }
        if (emptyText != null)
        {
            emptyText.GameObject.SetActive(_shown.Count == 0);
            emptyText.Value = BackupManager.Folder(World) == null
                ? "This run has no data folder,\nso it keeps no backups."
                : "No backups yet.\nThe first is made at the next start.";
        }
    }

    public void OnRestoreClick(int index)
    {
        if (index < 0 || index >= _shown.Count) return;
        BackupManager.ConfirmRestore(World, _shown[index]);
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
