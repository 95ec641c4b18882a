using Raylib_cs;

namespace Dabble.Engine.Gpu;

/// <summary>
/// A GLSL program. Programs named "Custom/X" are read from assets/shaders/X.frag (and X.vert when
/// present); each is compiled once and shared. A line <c>#include "F"</c> in any program's source is
/// replaced by assets/shaders/F, so code that several programs share has one home.
/// </summary>
public sealed class ShaderProgram
{
    static readonly Dictionary<string, ShaderProgram> cache = new();
    readonly Dictionary<string, int> locations = new();

    internal Shader Handle { get; set; }
    public string Name { get; }

    ShaderProgram(string name, Shader handle) { Name = name; Handle = handle; }

    /// <summary>Folder that holds the shader sources, beside the program.</summary>
    public static string SearchFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    public static ShaderProgram Find(string name)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        const string prefix = "Custom/";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) throw new ArgumentException($"Shader names start with {prefix}: {name}");
        var baseName = name[prefix.Length..];
        var frag = Path.Combine(SearchFolder, baseName + ".frag");
        if (!File.Exists(frag)) throw new FileNotFoundException($"Shader {name} not found", frag);
        var vert = Path.Combine(SearchFolder, baseName + ".vert");
        var program = FromSource(name, File.Exists(vert) ? File.ReadAllText(vert) : null, File.ReadAllText(frag));
        cache[name] = program;
        return program;
    }

    public static ShaderProgram FromSource(string name, string? vertexSource, string fragmentSource)
    {
        var handle = Raylib.LoadShaderFromMemory(vertexSource == null ? null : Expand(vertexSource), Expand(fragmentSource));
        if (handle.Id == 0 || handle.Id == Rlgl.GetShaderIdDefault() && name != "default")
            throw new InvalidOperationException($"Shader {name} did not compile");
        return new ShaderProgram(name, handle);
    }

    /// <summary>The source with every <c>#include "F"</c> line replaced by the text of F from the shader folder.</summary>
    public static string Expand(string source)
    {
        if (!source.Contains("#include", StringComparison.Ordinal)) return source;
        var lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith("#include", StringComparison.Ordinal)) continue;
            var file = line["#include".Length..].Trim().Trim('"');
            var path = Path.Combine(SearchFolder, file);
            if (file.Contains('/') || file.Contains('\\') || !File.Exists(path)) throw new FileNotFoundException($"Shader include {file} not found", path);
            lines[i] = File.ReadAllText(path);
        }
        return string.Join('\n', lines);
    }

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Handle, uniform);
            // Arrays are looked up by their first element when the plain name is not found.
            if (loc < 0) loc = Raylib.GetShaderLocation(Handle, uniform + "[0]");
            locations[uniform] = loc;
        }
        return loc;
    }

    internal static void ClearCache() => cache.Clear();
}
