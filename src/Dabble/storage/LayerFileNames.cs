namespace Dabble.storage;

/// <summary>
/// The file name (without ".png") of each layer: its safe name, with "_2", "_3" … added only when an
/// earlier layer, the flattened picture or the thumbnail already has that name.
/// </summary>
public static class LayerFileNames
{
    public static List<string> For(IReadOnlyList<string> layerNames, string folderName)
    {
        // Case is ignored so that projects copied to a case-blind disk keep their files apart.
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        {
            ProjectStore.FileSafeString(folderName),
            folderName + "_tn",
        };
        var result = new List<string>();
        foreach (var name in layerNames)
        {
            string safe = ProjectStore.FileSafeString(name);
            if (safe.Length == 0) safe = "-";
            string file = safe;
            for (int n = 2; taken.Contains(file); n++) file = safe + "_" + n;
            taken.Add(file);
            result.Add(file);
        }
        return result;
    }
}
