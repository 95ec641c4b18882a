using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dabble.Engine;
using Dabble.scene;

namespace Dabble.storage;

/// <summary>
/// Project storage: writes, reads, lists, deletes and moves project folders in the portfolio root
/// (the data directory) or, while a game is drawn, the games root inside it. One instance per
/// scene, dropped when the scene ends.
/// </summary>
public sealed partial class FileScriptsStandAlone
{
    public delegate void OnFileLoaded(ImageFileInfo image_file_info, int canvas_size_x, int canvas_size_y, int selected_layer,
        List<CpuImage> layers, List<string> layer_names, List<bool> layer_visible, List<LayerFormat> layer_format);

    public const int MAX_FILE_LENGTH = 36;
    public const int THUMBNAIL_MAX_SIZE = 256;
    public const string GAME_PATH = "Games/";
    /// <summary>The largest canvas side the app makes (the --canvas option's limit); a project may not ask for more.</summary>
    public const int MAX_CANVAS_SIZE = 16384;

    static FileScriptsStandAlone? instance;

    public ImageFileInfo? image_file_info;
    /// <summary>True when the open drawing was loaded from, or saved into, a project folder.</summary>
    public bool file_named;
    public int canvas_size_x, canvas_size_y, selected_layer;
    public List<CpuImage> layers = new();
    public List<string> layer_names = new();
    public List<bool> layer_visible = new();
    public List<LayerFormat> layer_format = new();
    /// <summary>The flattened picture of the visible layers, composited by the caller just before a full save.</summary>
    public CpuImage? image_composted;
    readonly List<OnFileLoaded> fileLoadedDelegate = new();

    public static FileScriptsStandAlone GetInstance() => instance ??= new FileScriptsStandAlone();

    public static void DisposeInstance() => instance = null;

    // Roots.

    /// <summary>The root in force: the portfolio root, or the games root while a game is drawn.</summary>
    public static string GetPath() =>
        (DataDirectory.Current + "/" + (StaticToDrawing.IS_GAME ? GAME_PATH : "")).Replace('\\', '/');

    /// <summary>The project's folder in the root in force; refuses a folder name that is not plain.</summary>
    public static string GetPath(ImageFileInfo record)
    {
        if (!SafeFileName.IsPlain(record.folder_name))
            throw new UnsafeProjectNameException("folder name \"" + record.folder_name + "\"");
        return GetPath() + record.folder_name + "/";
    }

    public static bool FolderExistsInEitherRoot(string folder_name)
    {
        string data = DataDirectory.Current + "/";
        return Directory.Exists(data + folder_name) || Directory.Exists(data + GAME_PATH + folder_name);
    }

    // The current record.

    public ImageFileInfo NewFileInfo() => NewFileInfo(ImageFileInfo.GAME_TYPE.PORTFOLIO);

    public ImageFileInfo NewFileInfo(ImageFileInfo.GAME_TYPE picture_type)
    {
        image_file_info ??= new ImageFileInfo();
        image_file_info.game_type = picture_type;
        return image_file_info;
    }

    public void SetFileProperties(ImageFileInfo record) => image_file_info = record;

    public void New() => file_named = false;

    public void Reset()
    {
        file_named = false;
        image_file_info = null;
    }

    public void AddFileLoadedDelegate(OnFileLoaded callback) => fileLoadedDelegate.Add(callback);

    // Metadata.

    static readonly JsonSerializerOptions json_options = new() { WriteIndented = true };

    /// <summary>Rewrites only the metadata file: title, description, adult flag and folder name from the record.</summary>
    public static void SaveJSON(ImageFileInfo record)
    {
        if (record.json is not JsonObject obj)
        {
            Log.Error("ERROR, JSON is null!!!!");
            return;
        }
        UpdateBasicJSON(obj, record);
        string folder = GetPath(record);
        AtomicFile.WriteAllText(folder + record.folder_name + ".json", obj.ToJsonString(json_options));
    }

    static void UpdateBasicJSON(JsonObject obj, ImageFileInfo record)
    {
        obj["image_title"] = record.image_title;
        obj["image_desc"] = record.image_desc;
        obj["nsfw"] = record.nsfw;
        obj["folder_name"] = record.folder_name;
    }

    /// <summary>The parsed metadata of a project of the root in force; throws when it is missing or not JSON.</summary>
    public static JsonNode LoadJSON(string folder_name)
    {
        if (!SafeFileName.IsPlain(folder_name)) throw new UnsafeProjectNameException("folder name \"" + folder_name + "\"");
        var text = File.ReadAllText(GetPath() + folder_name + "/" + folder_name + ".json", Encoding.UTF8);
        return JsonNode.Parse(text) ?? throw new JsonException("the metadata is empty");
    }

    // Folders.

    /// <summary>The folders directly inside the root in force, oldest first; unfinished saves are tidied first.</summary>
    public static List<DirectoryInfo> GetImageFolders()
    {
        string root = GetPath();
        Directory.CreateDirectory(root);
        ProjectFolderSwap.Recover(root);
        return new DirectoryInfo(root).GetDirectories()
            .Where(d => !ProjectFolderSwap.IsWorkingFolder(d.Name))
            .OrderBy(d => d.LastWriteTimeUtc)
            .ToList();
    }

    /// <summary>Deletes one project folder of the root in force; only a plain name directly inside the root.</summary>
    public static void DeleteFileName(string folder_name)
    {
        if (!SafeFileName.IsPlain(folder_name))
        {
            Log.Error("DeleteFileName: refused folder name \"" + folder_name + "\"");
            return;
        }
        string root = Path.GetFullPath(GetPath());
        string dir = Path.GetFullPath(Path.Combine(root, folder_name));
        if (Path.GetDirectoryName(dir.TrimEnd('/')) != root.TrimEnd('/')) return;
        // A link is removed itself; what it points to is left alone.
        var info = new DirectoryInfo(dir);
        if (!info.Exists) return;
        if (info.LinkTarget != null) info.Delete();
        else info.Delete(recursive: true);
    }

    /// <summary>Moves a finished game's folder into the portfolio root and marks it "game_type" "0".</summary>
    public static void ConvertGameToPortfolio(ImageFileInfo record)
    {
        record.GetFolderName();
        StaticToDrawing.IS_GAME = true;
        string source = GetPath(record);
        StaticToDrawing.Reset();
        string target = GetPath(record);
        try { Directory.Move(source.TrimEnd('/'), target.TrimEnd('/')); }
        catch (IOException e)
        {
            Log.Error("I most likely am moving the game dir to the portfolio dir a second time/ already did it");
            Log.Error(e.Message);
        }
        record.ChangeGameType(StaticToDrawing.GAME_TYPE_NONE_PORTFOLIO);
        SaveJSON(record);
    }

    // Names.

    [GeneratedRegex("[^A-Za-z0-9_~]+")]
    private static partial Regex UnsafeRun();

    /// <summary>"My layer #2!" → "My-layer-2-": runs of other characters become "-", at most 36 characters.</summary>
    public static string FileSafeString(string s) => SubStr(UnsafeRun().Replace(s, "-"), MAX_FILE_LENGTH).Trim();

    public static string SubStr(string s, int length) => s.Length <= length ? s : s[..length];
}

/// <summary>A name from a project file that would not stay inside the project's folder.</summary>
public sealed class UnsafeProjectNameException(string what) : Exception("The project has an unsafe " + what);
