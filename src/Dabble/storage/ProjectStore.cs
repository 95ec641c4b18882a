using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.game;

namespace Dabble.storage;

/// <summary>
/// Project storage: writes, reads, lists, deletes and moves project folders in the portfolio root
/// (the data directory) or, while a game is drawn, the games root inside it. One instance per
/// scene, dropped when the scene ends.
/// </summary>
public sealed partial class ProjectStore
{
    public const int MaxFileLength = 36;
    public const int ThumbnailMaxSize = 256;
    /// <summary>The longest side a thumbnail may have, whatever the canvas's shape.</summary>
    public const int ThumbnailMaxLongSide = 1024;
    public const string GamePath = "Games/";

    public ProjectRecord? Record { get; set; }
    /// <summary>The seconds drawn so far, asked at every save; null keeps the record's own.</summary>
    public Func<int>? TimeDrawnS { get; set; }
    /// <summary>True when the open drawing was loaded from, or saved into, a project folder.</summary>
    public bool FileNamed { get; set; }
    public int CanvasSizeX { get; set; }
    public int CanvasSizeY { get; set; }
    public int SelectedLayer { get; set; }
    public List<string> LayerNames { get; set; } = new();
    public List<bool> LayerVisible { get; set; } = new();
    public List<LayerFormat> Format { get; set; } = new();
    public event Action<ProjectRecord, int, int, int, List<CpuImage>, List<string>, List<bool>, List<LayerFormat>>? FileLoaded;

    /// <summary>The root this store reads and writes: the portfolio root, or the games root for a game round.</summary>
    public string Root { get; }
    /// <summary>The game drawn, written into its description; null outside a game.</summary>
    public GameRound? Round { get; }

    public ProjectStore(string root, GameRound? round = null)
    {
        Root = root;
        Round = round;
    }

    // Roots.

    /// <summary>The data directory, where projects are kept.</summary>
    public static string PortfolioRoot => (DataDirectory.Current + "/").Replace('\\', '/');

    /// <summary>Where games are kept until they are uploaded.</summary>
    public static string GamesRoot => PortfolioRoot + GamePath;

    public static string RootFor(bool games) => games ? GamesRoot : PortfolioRoot;

    /// <summary>The project's folder in its record's root; refuses a folder name that is not plain.</summary>
    public static string GetPath(ProjectRecord record)
    {
        if (!SafeFileName.IsPlain(record.FolderName))
            throw new UnsafeProjectNameException("folder name \"" + record.FolderName + "\"");
        if (record.Root.Length == 0) throw new InvalidOperationException("The project " + record.FolderName + " has no root");
        return record.Root + record.FolderName + "/";
    }

    public static bool FolderExistsInEitherRoot(string folderName)
    {
        string data = DataDirectory.Current + "/";
        return Directory.Exists(data + folderName) || Directory.Exists(data + GamePath + folderName);
    }

    // The current record.

    public ProjectRecord NewFileInfo() => NewFileInfo(GameType.Portfolio);

    public ProjectRecord NewFileInfo(GameType pictureType)
    {
        Record ??= new ProjectRecord();
        Record.GameType = pictureType;
        Record.PlaceIn(Root);
        return Record;
    }

    /// <summary>Makes the record the open one; it is kept in this store's root.</summary>
    public void SetFileProperties(ProjectRecord record)
    {
        record.PlaceIn(Root);
        Record = record;
    }

    public void New() => FileNamed = false;

    public void Reset()
    {
        FileNamed = false;
        Record = null;
    }

    // Metadata.

    static readonly JsonSerializerOptions jsonOptions = new() { WriteIndented = true };

    /// <summary>
    /// Rewrites only the metadata file: title, description, adult flag and folder name from the
    /// record. Returns an error text for the user, or null.
    /// </summary>
    public static string? SaveJSON(ProjectRecord record)
    {
        if (record.Json is not JsonObject obj)
        {
            Log.Error("ERROR, JSON is null!!!!");
            return "Could not save the project: it has no description";
        }
        UpdateBasicJSON(obj, record);
        try
        {
            string folder = GetPath(record);
            AtomicFile.WriteAllText(folder + record.FolderName + ".json", obj.ToJsonString(jsonOptions));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafeProjectNameException)
        {
            Log.Error("SaveJSON failed: " + e.Message);
            return "Could not save the project: " + (e is UnsafeProjectNameException ? e.Message : DataDirectory.Explain(e));
        }
    }

    static void UpdateBasicJSON(JsonObject obj, ProjectRecord record)
    {
        obj["image_title"] = record.ImageTitle;
        obj["image_desc"] = record.ImageDesc;
        obj["nsfw"] = record.Nsfw;
        obj["folder_name"] = record.FolderName;
    }

    /// <summary>The largest description read: some thousand layers' worth, far beyond any the app writes.</summary>
    public const int MaxDescriptionBytes = 4 << 20;

    static readonly JsonDocumentOptions strictJson = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// The parsed metadata of a project of the root, always an object; throws when it is
    /// missing, no plain file, larger than <see cref="MaxDescriptionBytes"/> or not a JSON object
    /// with one value per key.
    /// </summary>
    public static JsonObject LoadJSON(string root, string folderName)
    {
        if (!SafeFileName.IsPlain(folderName)) throw new UnsafeProjectNameException("folder name \"" + folderName + "\"");
        return ReadDescription(root + folderName + "/" + folderName + ".json");
    }

    // Folders.

    /// <summary>The folders directly inside the root, oldest first; unfinished saves are tidied first.</summary>
    public static List<DirectoryInfo> GetImageFolders(string root)
    {
        try
        {
            Directory.CreateDirectory(root);
            ProjectFolderSwap.Recover(root);
            return new DirectoryInfo(root).GetDirectories()
                .Where(d => !ProjectFolderSwap.IsWorkingFolder(d.Name))
                .OrderBy(d => d.LastWriteTimeUtc)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data directory's own trouble is reported once, at start-up (DataDirectory.Problem).
            Log.Error("Could not list the projects in " + root + ": " + e.Message);
            return [];
        }
    }

    /// <summary>Deletes one project folder of the root; only a plain name directly inside the root.</summary>
    public static void DeleteFileName(string root, string folderName)
    {
        if (!SafeFileName.IsPlain(folderName))
        {
            Log.Error("DeleteFileName: refused folder name \"" + folderName + "\"");
            return;
        }
        string full = Path.GetFullPath(root);
        string dir = Path.GetFullPath(Path.Combine(full, folderName));
        if (Path.GetDirectoryName(dir.TrimEnd('/')) != full.TrimEnd('/')) return;
        // A link is removed itself; what it points to is left alone.
        var info = new DirectoryInfo(dir);
        if (!info.Exists) return;
        if (info.LinkTarget != null) info.Delete();
        else info.Delete(recursive: true);
    }

    /// <summary>Moves a finished game's folder into the portfolio root and marks it "GameType" "0".</summary>
    public static void ConvertGameToPortfolio(ProjectRecord record)
    {
        record.GetFolderName();
        record.PlaceIn(GamesRoot);
        string source = GetPath(record);
        record.PlaceIn(PortfolioRoot);
        string target = GetPath(record);
        try { Directory.Move(source.TrimEnd('/'), target.TrimEnd('/')); }
        catch (IOException e)
        {
            Log.Error("I most likely am moving the game dir to the portfolio dir a second time/ already did it");
            Log.Error(e.Message);
        }
        record.ChangeGameType(GameType.Portfolio);
        SaveJSON(record);
    }

    // Names.

    [GeneratedRegex("[^A-Za-z0-9_~]+")]
    private static partial Regex UnsafeRun();

    /// <summary>"My layer #2!" → "My-layer-2-": runs of other characters become "-", at most 36 characters.</summary>
    public static string FileSafeString(string s) => SubStr(UnsafeRun().Replace(s, "-"), MaxFileLength).Trim();

    public static string SubStr(string s, int length) => s.Length <= length ? s : s[..length];
}

/// <summary>A name from a project file that would not stay inside the project's folder.</summary>
public sealed class UnsafeProjectNameException(string what) : Exception("The project has an unsafe " + what);
