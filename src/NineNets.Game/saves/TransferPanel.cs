using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Saves;

/// <summary>
/// Export and import: buttons that export the game to a file of the data folder or to the clipboard
/// and import it from the clipboard, and a list of the .json files of the data folder, newest first,
/// each with a button that imports it after a confirmation. Opened from the settings panel.
/// </summary>
public sealed class TransferPanel : KeptPage
{
    public const string TemplateName = "transferpanel";
    public const float PopSeconds = 0.2f;

    public TransferPanel() : base(PopSeconds) { }
    public const int FileRows = 5;

    public Button? exportFileButton;
    public Button? exportClipboardButton;
    public Button? importClipboardButton;
    public Button? closeButton;
    public Text? folderText;
    public Text? noFilesText;
    public readonly List<GameObject> rows = new();

    private IReadOnlyList<ImportFile> _shown = Array.Empty<ImportFile>();

    /// <summary>The files the rows show now, top row first.</summary>
    public IReadOnlyList<ImportFile> Shown => _shown;

    public override void OnInit(object? uiData)
    {
        exportFileButton = PanelKit.Widget<Button>(this, "exportFileButton");
        exportClipboardButton = PanelKit.Widget<Button>(this, "exportClipboardButton");
        importClipboardButton = PanelKit.Widget<Button>(this, "importClipboardButton");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        folderText = PanelKit.Widget<Text>(this, "folderText");
        noFilesText = PanelKit.Widget<Text>(this, "noFilesText");
        if (exportFileButton != null) exportFileButton.OnClick += OnExportFileClick;
        if (exportClipboardButton != null) exportClipboardButton.OnClick += () => SaveTransfer.ExportToClipboard(World);
        if (importClipboardButton != null) importClipboardButton.OnClick += () => SaveTransfer.ImportFromClipboard(World);
        if (closeButton != null) closeButton.OnClick += Close;
        for (int i = 1; i <= FileRows; i++)
        {
            var row = GameObject.Find("fileRow" + i);
            if (row == null) { Log.Error("transferpanel: no fileRow" + i); continue; }
            rows.Add(row);
            int index = rows.Count - 1;
            if (row.Find("importButton")?.GetComponent<Button>() is { } button) button.OnClick += () => OnImportFileClick(index);
        }
    }

    public override void OnOpen(object? uiData)
    {
        Refresh();
        PopIn();
    }

    /// <summary>Lists the data folder's .json files again.</summary>
    public void Refresh()
    {
        _shown = SaveTransfer.ImportFiles(World);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < _shown.Count;
            row.SetActive(used);
            if (!used) continue;
            var f = _shown[i];
            if (row.Find("infoText")?.GetComponent<Text>() is { } info)
                info.Value = Shorten(f.FileName, 30) + "\n" + (f.Data != null ? ExtrasText.Describe(f.Data) : "not a saved game");
            if (row.Find("importButton")?.GetComponent<Button>() is { } button) button.Interactable = f.Data != null;
        }
        bool hasFolder = !string.IsNullOrEmpty(World.DataDirectory);
        if (folderText != null) folderText.Value = hasFolder ? ExtrasText.Wrap(World.DataDirectory, 48) : "(no data folder in this run)";
        if (noFilesText != null) noFilesText.GameObject.SetActive(_shown.Count == 0);
    }

    public void OnExportFileClick()
    {
        SaveTransfer.ExportToFile(World);
        Refresh();
    }

    public void OnImportFileClick(int index)
    {
        if (index < 0 || index >= _shown.Count) return;
        SaveTransfer.ImportFromFile(World, _shown[index]);
    }

    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 3)] + "...";
}
