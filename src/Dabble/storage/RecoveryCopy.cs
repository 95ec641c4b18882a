using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.layers;

namespace Dabble.storage;

/// <summary>
/// The copy of unsaved work that autosave keeps, so a crash loses little. It is a project folder
/// of its own in a hidden folder of the data directory, which no listing shows, and it is never
/// written over a project. Its description names the project it belongs to, if any.
/// </summary>
public sealed class RecoveryCopy
{
    public const string FolderName = "drawing";
    public const string RestoreQuestion = "Restore unsaved drawing?";
    /// <summary>Preference: seconds between two recovery copies while there is unsaved work.</summary>
    public const string IntervalKey = "autosave_interval_s";
    public const int DefaultIntervalSeconds = 180;

    // Counts removals, so a copy that was being written while the work was saved is removed too.
    int removals;

    public static string Root => DataDirectory.Current.Replace('\\', '/') + "/.recovery/";

    public static double IntervalSeconds => Math.Max(1, Preferences.GetInt(IntervalKey, DefaultIntervalSeconds));

    /// <summary>True when a complete copy is on the disk (an interrupted write leaves the one before).</summary>
    public static bool Exists()
    {
        ProjectFolderSwap.Recover(Root);
        return File.Exists(Root + FolderName + "/" + FolderName + ".json");
    }

    /// <summary>Starts a copy of the layers: the description now, each layer's pixels as the caller reads them back.</summary>
    public Pending Start(ProjectRecord? record, bool named, LayerStack layers)
    {
        var fileNames = LayerFileNames.For(layers.GetLayers().Select(l => l.Props.Name).ToList(), FolderName);
        var json = ProjectStore.BuildJSON(record ?? new ProjectRecord(false), layers, fileNames, round: null);
        json["recovered_project_saved"] = named;
        var writer = new ProjectWriter(Root, FolderName, System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()));
        return new Pending(this, removals, fileNames, writer);
    }

    /// <summary>A copy being written.</summary>
    public sealed record Pending(RecoveryCopy Copy, int Removals, List<string> LayerFiles, ProjectWriter Writer)
    {
        /// <summary>
        /// Writes the copy once every layer is added; a copy whose work was saved or left meanwhile
        /// goes as soon as it is written, even when the scene that started it is gone by then (an exit).
        /// The error text, or null.
        /// </summary>
        public async Task<string?> Finish()
        {
            var error = await Writer.Finish().ConfigureAwait(false);
            if (Volatile.Read(ref Copy.removals) != Removals) Copy.Remove();
            return error;
        }
    }

    /// <summary>Removes the copy (after a save, or when the work is left on purpose).</summary>
    public void Remove()
    {
        Interlocked.Increment(ref removals);
        Remove(Root);
    }

    static void Remove(string root)
    {
        try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not remove the recovery copy: " + e.Message);
        }
    }

    /// <summary>
    /// After a copy is loaded into the drawing: the record of the project it belongs to, or null
    /// for work that was never saved, and whether that project has its name; the project is in root.
    /// </summary>
    public static (ProjectRecord? record, bool named) ProjectOf(JsonNode? json, string root)
    {
        bool named = json?["recovered_project_saved"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.True;
        string folder = ProjectRecord.TextOf(json?["folder_name"]) ?? "";
        if (!named || !SafeFileName.IsPlain(folder)) return (null, false);
        var record = new ProjectRecord(false) { FolderName = folder, Root = root };
        record.SetJSON(json);
        return (record, true);
    }
}
