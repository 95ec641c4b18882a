using Dabble.Engine;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>Asks for the path of a PNG or JPEG file to add as a new layer; a file dropped on the window does the same.</summary>
public sealed class ImportDialog : Panel
{
    public TextInput? InputPath { get; set; }
    public event Action<string>? ImportRequested;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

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
        ImportRequested?.Invoke(path);
    }

    public override void Close()
    {
        InputPath?.DeactivateInputField();
        base.Close();
    }
}
