using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;

namespace Dabble.Engine.Hosting;

/// <summary>
/// Reports of crashes, in the "crash-reports" folder of the data directory: the run that fails
/// with an exception writes its own; a fatal signal (a native fault) is written down by the .NET
/// runtime's crash reporter, which the run arms by starting itself again with it on, and the next
/// start turns that into a report of ours. The next start says where a new report is.
/// </summary>
public static class CrashReports
{
    public const string FolderName = "crash-reports";
    // Marks a process started with the runtime's crash reporter on, so it is not started again.
    const string ArmedVariable = "DABBLE_CRASH_REPORTS";
    // The runtime's report of a process names it by its id: native-<pid>.dmp.crashreport.json.
    const string RuntimeReportPattern = "native-*.crashreport.json";
    // Touched when the user was told of the reports up to then.
    const string AnnouncedMark = ".announced";
    const int KeptLines = 60;
    static readonly Queue<string> lastLines = new();

    public static string Folder => Path.Combine(DataDirectory.Current, FolderName);

    /// <summary>The report of the last run's crash, found at this start; null when there was none.</summary>
    public static string? LastReport { get; private set; }

    /// <summary>What the first screen says of <see cref="LastReport"/>.</summary>
    public static string? Notice => LastReport == null ? null : "The last run crashed. Its report is " + LastReport;

    static string Version => Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// Starts this process again, at once, with the runtime's crash reporter writing into the
    /// reports folder; returns when it is on already, or cannot be (then fatal signals leave no report).
    /// </summary>
    public static void ArmNativeReports()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ArmedVariable) != null) return;
        // Someone who set up the runtime's dumps themselves keeps them as they are.
        if (Environment.GetEnvironmentVariable("DOTNET_DbgEnableMiniDump") != null) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var argv = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0');
            var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .Select(e => $"{e.Key}={e.Value}")
                .Append($"{ArmedVariable}={Folder}")
                .Append("DOTNET_DbgEnableMiniDump=1")
                // The report of every thread's stack, without the dump of the memory.
                .Append("DOTNET_EnableCrashReportOnly=1")
                .Append($"DOTNET_DbgMiniDumpName={Path.Combine(Folder, "native-%p.dmp")}")
                .ToArray();
            Exec("/proc/self/exe", argv, env);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("dabble: native crash reports are off: " + e.Message); }
    }

    /// <summary>Keeps the last lines of the log from now on, for a report.</summary>
    public static void KeepLogLines() => Log.LineLogged += (line, _) =>
    {
        lock (lastLines)
        {
            lastLines.Enqueue(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
            while (lastLines.Count > KeptLines) lastLines.Dequeue();
        }
    };

    /// <summary>Writes the report of this run's crash (over <paramref name="path"/>, when given); its path, or null when nothing could be written.</summary>
    public static string? Write(Exception failure, string recovery, string? path = null)
    {
        string[] lines;
        lock (lastLines) lines = lastLines.ToArray();
        var text = new StringBuilder()
            .AppendLine("Dabble crashed: " + failure.GetType().FullName + ": " + failure.Message)
            .AppendLine(Header(DateTime.UtcNow, SceneManager.Active?.Name))
            .AppendLine(ProcessLine(Environment.ProcessId))
            .AppendLine("Recovery copy: " + recovery)
            .AppendLine().AppendLine("What failed:").AppendLine(failure.ToString())
            .AppendLine().AppendLine("Last log lines:").AppendJoin('\n', lines).AppendLine();
        return Save(DateTime.UtcNow, text.ToString(), path);
    }

    /// <summary>
    /// Call before the log is opened: turns the runtime's report of an earlier run's fatal signal
    /// into one of ours with the end of that run's log (<paramref name="logFile"/>), and returns the
    /// newest report the user was not told of yet (marking it told, and as <see cref="LastReport"/>), or null.
    /// </summary>
    public static string? TakeNew(string logFile) => LastReport = FindNew(logFile);

    static string? FindNew(string logFile)
    {
        try
        {
            if (!Directory.Exists(Folder)) return null;
            foreach (var runtimeReport in Directory.GetFiles(Folder, RuntimeReportPattern)) FromRuntimeReport(runtimeReport, logFile);
            var mark = Path.Combine(Folder, AnnouncedMark);
            var told = File.Exists(mark) ? File.GetLastWriteTimeUtc(mark) : DateTime.MinValue;
            var fresh = Directory.GetFiles(Folder, "crash-*.txt").Where(f => File.GetLastWriteTimeUtc(f) > told).Order(StringComparer.Ordinal).LastOrDefault();
            if (fresh == null) return null;
            File.WriteAllText(mark, "");
            File.SetLastWriteTimeUtc(mark, File.GetLastWriteTimeUtc(fresh));
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("dabble: could not read the crash reports: " + e.Message);
            return null;
        }
    }

    static string ProcessLine(int pid) => "Process: " + pid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A report of the runtime's (native-PID.dmp.crashreport.json) becomes one of ours; when the
    /// crashed run wrote its own (an exception ends in the runtime's abort), the stacks are added to that.
    /// </summary>
    static void FromRuntimeReport(string runtimeReport, string logFile)
    {
        var when = File.GetLastWriteTimeUtc(runtimeReport);
        var pid = Path.GetFileName(runtimeReport).Split('-', '.')[1];
        var own = Directory.GetFiles(Folder, "crash-*.txt").FirstOrDefault(f =>
            (when - File.GetLastWriteTimeUtc(f)).Duration() < TimeSpan.FromMinutes(1) && File.ReadLines(f).Contains("Process: " + pid));
        if (own != null)
        {
            var stacks = new StringBuilder().AppendLine().AppendLine("Every thread, from the runtime's report:");
            AppendStacksOf(stacks, runtimeReport);
            File.AppendAllText(own, stacks.ToString());
            File.Move(runtimeReport, runtimeReport + ".read", overwrite: true);
            return;
        }
        var log = File.Exists(logFile) ? File.ReadLines(logFile).TakeLast(KeptLines).ToList() : [];
        var scene = log.LastOrDefault(l => l.Contains(SceneManager.LoadingLine, StringComparison.Ordinal)) is { } loading
            ? loading[(loading.IndexOf(SceneManager.LoadingLine, StringComparison.Ordinal) + SceneManager.LoadingLine.Length)..] : null;
        var text = new StringBuilder().AppendLine("Dabble crashed on a fatal signal").AppendLine(Header(when, scene));
        AppendStacksOf(text, runtimeReport);
        text.AppendLine().AppendLine("Last log lines:").AppendJoin('\n', log).AppendLine();
        text.AppendLine().AppendLine("The runtime's own report: " + Path.GetFileName(runtimeReport) + ".read");
        if (Save(when, text.ToString()) != null) File.Move(runtimeReport, runtimeReport + ".read", overwrite: true);
    }

    static void AppendStacksOf(StringBuilder text, string runtimeReport)
    {
        try { AppendStacks(text, JsonNode.Parse(File.ReadAllText(runtimeReport))); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            text.AppendLine().AppendLine("The runtime's report could not be read: " + e.Message);
        }
    }

    /// <summary>The crashed thread first, each frame as the runtime gives it: module, function and offset in the module, native or managed.</summary>
    static void AppendStacks(StringBuilder text, JsonNode? report)
    {
        text.AppendLine("Runtime: " + report?["payload"]?["configuration"]?["version"] + ", " + report?["parameters"]?.ToJsonString());
        if (report?["payload"]?["threads"] is not JsonArray threads) return;
        static bool Crashed(JsonNode? thread) => thread?["crashed"]?.ToString() == "true";
        foreach (var thread in threads.OrderByDescending(Crashed))
        {
            text.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"Thread {thread?["native_thread_id"]}{(Crashed(thread) ? " (crashed)" : "")}:");
            if (thread?["stack_frames"] is not JsonArray frames) continue;
            foreach (var frame in frames.OfType<JsonObject>())
            {
                string Field(string name) => frame[name]?.ToString() ?? "";
                var module = Path.GetFileName(Field("native_module") is { Length: > 0 } native ? native : Field("filename"));
                var function = Field("method_name") is { Length: > 0 } method ? method : Field("unmanaged_name");
                text.AppendLine(CultureInfo.InvariantCulture, $"  {module} {function} +{Field("native_image_offset")}");
            }
        }
    }

    static string Header(DateTime when, string? scene) =>
        $"Version: {Version}\nTime (UTC): {when:yyyy-MM-dd HH:mm:ss}\nScene: {scene ?? "none"}\nSystem: {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}";

    static string? Save(DateTime when, string text, string? path = null)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            path ??= Path.Combine(Folder, $"crash-{when:yyyyMMdd-HHmmss-fff}.txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("dabble: could not write the crash report: " + e.Message);
            return null;
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int execve(string path, string?[] argv, string?[] envp);

    static void Exec(string path, string[] argv, string[] env)
    {
        // Null-terminated arrays, as execve takes them; it returns only when it failed.
        _ = execve(path, [.. argv, null], [.. env, null]);
        Console.Error.WriteLine($"dabble: native crash reports are off: execve failed ({Marshal.GetLastPInvokeError()})");
    }
}
