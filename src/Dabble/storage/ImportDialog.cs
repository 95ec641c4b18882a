using Dabble.Engine;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>Asks for the path of a PNG or JPEG file to add as a new layer; a file dropped on the window does the same.</summary>
public sealed class ImportDialog : Panel
{
    public delegate void OnImportClicked(string path);

    public TextInput? InputPath { get; set; }
    readonly List<OnImportClicked> importClickedDelegate = new();

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public void AddImportClickedDelegate(OnImportClicked callback) => importClickedDelegate.Add(callback);

    public override void Open()
    {
        base.Open();
        InputPath?.ActivateInputField();
    }

    public void ImportClicked()
    {
        string path = (InputPath?.Text ?? "").Trim();
        // A path pasted from a file manager may come quoted.
        if (path.Length >= 2 && path[0] == '"' && path[^1] == '"') path = path[1..^1];
        foreach (var callback in importClickedDelegate.ToArray()) callback(path);
    }

    public override void Close()
    {
        InputPath?.DeactivateInputField();
        base.Close();
    }

}
