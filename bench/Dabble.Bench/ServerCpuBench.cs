/*
 * Starts a game server in a process of its own, puts load on it over HTTP and works out how much
 * processor time each request costs. Run reads the arguments and two environment variables, hands
 * over to RunAsync, then prints the samples and writes them as JSON. RunAsync makes a schema,
 * starts the server, waits for its address, fills it with players and uploads, and for each case
 * takes CPU readings around Burst. CPU times come from /proc, so this needs Linux with the
 * PostgreSQL processes visible there. The server is killed before its data directory and schema
 * are removed, even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Dabble.Bench;

/// <summary>
/// CPU per request of the game server on PostgreSQL: the standalone server in its own process on
/// a fresh schema, 40 players, 60 games and 60 projects; then, for the public gallery and for
/// opening a game, 16 clients send 2,000 requests at once, 5 samples each. The CPU is the server
/// process's and the PostgreSQL server's (its postmaster with the backends it has reaped, and its
/// live backends), read from /proc before and after, divided by the requests.
/// </summary>
public static partial class ServerCpuBench
{
    const int Players = 40;
    const int Items = 60;
    const int Clients = 16;
    const int Requests = 2000;
    const int Samples = 5;

    /// <summary>
    /// One client serves all the simulated clients, so they share its connection pool. A request
    /// that takes longer than two minutes throws and ends the benchmark.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromMinutes(2) };
    /// <summary>
    /// The stat files in /proc count clock ticks, taken here as 100 a second. It is a double so
    /// that the division keeps fractions: 157 ticks give 1.57 s, not 1.
    /// </summary>
    static readonly double ticksPerSecond = 100;

    /// <summary>
    /// The captured address ends in a slash, so callers append paths such as "categories" without
    /// one. The pattern must keep matching the line the server prints, or RunAsync reads on until
    /// the output ends.
    /// </summary>
    [GeneratedRegex("listening on (http://127\\.0\\.0\\.1:[0-9]+/)")]
    private static partial Regex Listening();

    /// <param name="args">--server-cpu OUT [SERVER_DLL]: the server built from this tree, or another build of it.</param>
    public static int Run(string[] args)
    {
        // args[0] is the switch that chose this benchmark, so the output path and the server build
        // start at index 1.
        var output = args.Length > 1 ? args[1] : "bench/server-cpu-results.json";
        var serverDll = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(AppContext.BaseDirectory, "Dabble.Server.dll");
        var connection = Environment.GetEnvironmentVariable("DABBLE_TEST_PG")
            ?? throw new InvalidOperationException("DABBLE_TEST_PG must name a PostgreSQL server (bench/server starts one).");
        var postmaster = int.Parse(Environment.GetEnvironmentVariable("DABBLE_PG_PID") ?? throw new InvalidOperationException("DABBLE_PG_PID must name its postmaster."), CultureInfo.InvariantCulture);
        // Waiting through GetAwaiter().GetResult() rethrows the first failure itself, not wrapped
        // in an AggregateException.
        var results = RunAsync(serverDll, connection, postmaster).GetAwaiter().GetResult();

        Console.WriteLine($"CPU ms per request, {Clients} clients, {Requests} requests a sample; min / median of {Samples}:");
        Console.WriteLine("case       server + PostgreSQL   of it PostgreSQL");
        var cases = new JsonArray();
        foreach (var (name, total, database) in results)
        {
            // The first pair already includes PostgreSQL; the second shows how much of it that
            // was, so the two must not be added.
            Console.WriteLine($"{name,-10} {total.Min(),6:0.000} / {Median(total),-10:0.000} {database.Min(),6:0.000} / {Median(database):0.000}");
            cases.Add(new JsonObject
            {
                ["case"] = name,
                ["cpu_ms_per_request"] = new JsonArray([.. total.Select(v => JsonValue.Create(Math.Round(v, 4)))]),
                ["postgres_cpu_ms_per_request"] = new JsonArray([.. database.Select(v => JsonValue.Create(Math.Round(v, 4)))]),
                ["min"] = Math.Round(total.Min(), 4),
                ["median"] = Math.Round(Median(total), 4),
            });
        }
        // Any output from git status, untracked files included, marks the commit as dirty.
        var document = new JsonObject
        {
            ["commit"] = IdleBench.Git("rev-parse", "--short", "HEAD") + (IdleBench.Git("status", "--porcelain").Length > 0 ? "-dirty" : ""),
            ["server"] = serverDll,
            ["cpu"] = IdleBench.CpuModel(),
            ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["clients"] = Clients,
            ["requests"] = Requests,
            ["results"] = cases,
        };
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine("Written to " + output);
        return 0;
    }

    static async Task<List<(string Name, List<double> Total, List<double> Database)>> RunAsync(string serverDll, string connection, int postmaster)
    {
        // The "N" format has 32 hex digits and no hyphens, so the name is a valid SQL identifier
        // without quotes.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await Psql(connection, $"CREATE SCHEMA {schema}");
        var dataDir = Directory.CreateTempSubdirectory("dabble-server-cpu-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the server's output. The registration setting is put well above the 40 accounts that are
        // made from this one address.
        foreach (var a in (string[])[serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--database", "postgres",
                     "--set", "RegistrationsPerAddress=1000"])
            start.ArgumentList.Add(a);
        // The search path sends the server's unqualified table names to the new schema, so
        // dropping that schema at the end removes them.
        start.Environment["DABBLE_SERVER_CONNECTION"] = connection + $";Search Path={schema}";
        using var server = Process.Start(start)!;
        try
        {
            string? baseUrl = null;
            // Ends at the first line that holds the address, or with baseUrl still null when the
            // output closes, as it does when the server exits early.
            while (baseUrl == null && await server.StandardOutput.ReadLineAsync() is { } line)
                baseUrl = Listening().Match(line) is { Success: true } m ? m.Groups[1].Value : null;
            if (baseUrl == null) throw new InvalidOperationException("the server did not start: " + await server.StandardError.ReadToEndAsync());
            // Keeps draining the output for the rest of the run; a full pipe would block the
            // server at its next write.
            _ = server.StandardOutput.ReadToEndAsync();

            var tokens = new List<string>();
            // Players are made one after another, so tokens[i] belongs to "bench" + i.
            for (var i = 0; i < Players; i++)
            {
                await Post(baseUrl + "users/register", ("user_name", "bench" + i), ("email", $"bench{i}@example.com"), ("password", "bench password"));
                tokens.Add(JsonNode.Parse(await Post(baseUrl + "users/login", ("user_name", "bench" + i), ("password", "bench password")))!["token"]!.GetValue<string>());
            }
            var categories = JsonNode.Parse(await http.GetStringAsync(baseUrl + "categories"))!["data"]!.AsArray();
            var word = categories.First(c => c!["name"]!.GetValue<string>() == "Dog")!["id"]!.GetValue<long>();
            var png = SmallPng();
            // Each pass uploads one item of each type under neighbouring players, so 60 passes
            // make 120 uploads. The modulo wraps round: pass 39 uses players 39 and 0, pass 40
            // uses 0 and 1.
            for (var i = 0; i < Items; i++)
            {
                await Upload(baseUrl, tokens[i % Players], png, ("game_type", "0"));
                await Upload(baseUrl, tokens[(i + 1) % Players], png, ("game_type", "1"), ("cats_picked", word.ToString(CultureInfo.InvariantCulture)));
            }

            // Each case turns a request number into one request. Taking the number modulo 40
            // spreads the load over all the players' tokens.
            var cases = new List<(string, Func<int, Task>)>
            {
                ("gallery", i => Get(baseUrl + $"images/gallery/created_at/20/0/True/DESC/all_proj/{tokens[i % Players]}")),
                ("open", i => Post(baseUrl + "games/game1/open", ("token", tokens[i % Players]))),
            };
            var results = new List<(string, List<double>, List<double>)>();
            foreach (var (name, request) in cases)
            {
                // Warm up: the JIT, the pools, the prepared statements.
                await Burst(request, Requests / 4);
                var (total, database) = (new List<double>(), new List<double>());
                for (var s = 0; s < Samples; s++)
                {
                    // Burst returns only when its requests have been answered, so both readings
                    // are taken with none of this benchmark's requests in flight.
                    var (serverBefore, databaseBefore) = (CpuSeconds(server.Id), PostgresCpuSeconds(postmaster));
                    await Burst(request, Requests);
                    var (serverAfter, databaseAfter) = (CpuSeconds(server.Id), PostgresCpuSeconds(postmaster));
                    // Seconds become milliseconds per request: 3.2 s of server and 1.6 s of
                    // PostgreSQL time over 2,000 requests give 4.8 * 1000 / 2000 = 2.4 ms. One
                    // tick of 10 ms is worth 0.005 ms here, which is the finest step a sample can
                    // show.
                    total.Add((serverAfter - serverBefore + databaseAfter - databaseBefore) * 1000 / Requests);
                    database.Add((databaseAfter - databaseBefore) * 1000 / Requests);
                }
                results.Add((name, total, database));
            }
            return results;
        }
        finally
        {
            // The process must be gone before the clean-up, so that it no longer writes to the
            // directory or holds locks in the schema.
            server.Kill();
            await server.WaitForExitAsync();
            Directory.Delete(dataDir, true);
            await Psql(connection, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// Sixteen loops draw request numbers from one shared counter until it reaches count. It starts
    /// at -1 because Increment returns the new value, so a count of 2,000 hands out 0 to 1999 once
    /// each. A loop held up by a slow answer simply draws fewer numbers, which keeps the others
    /// busy.
    /// </summary>
    static async Task Burst(Func<int, Task> request, int count)
    {
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count) await request(i);
        }));
    }

    /// <summary>
    /// A failed status throws, so that quick refusals cannot be counted as cheap requests.
    /// </summary>
    static async Task Get(string url)
    {
        using var response = await http.GetAsync(url);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url} answered {(int)response.StatusCode}");
        await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// The body is read before the status is checked, so that the exception can quote the server's
    /// answer.
    /// </summary>
    static async Task<string> Post(string url, params (string name, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        using var response = await http.PostAsync(url, content);
        var body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url} answered {(int)response.StatusCode}: {body}");
        return body;
    }

    /// <summary>
    /// Sends the picture as a multipart form. The part's file name marks it as a file, and its
    /// content type is set by hand because ByteArrayContent has none of its own.
    /// </summary>
    static async Task Upload(string baseUrl, string token, byte[] png, params (string name, string value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(token), "token");
        form.Add(new StringContent("bench"), "name");
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        var part = new ByteArrayContent(png);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(part, "image", "bench.png");
        using var response = await http.PostAsync(baseUrl + "images/upload", form);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException("an upload failed: " + await response.Content.ReadAsStringAsync());
    }

    static byte[] SmallPng()
    {
        using var bitmap = new SKBitmap(64, 48);
        bitmap.Erase(SKColors.CornflowerBlue);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Takes the connection string apart for psql: "Host=db;Port=5432" gives host "db" and port
    /// "5432". Host, port, username, database and password must all be present under those names,
    /// in any letter case, or the lookup throws.
    /// </summary>
    static async Task Psql(string connection, string sql)
    {
        var parts = connection.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        var start = new ProcessStartInfo("psql") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-h", parts["host"], "-p", parts["port"], "-U", parts["username"], "-d", parts["database"], "-q", "-c", sql])
            start.ArgumentList.Add(a);
        // psql reads the password from this variable; it has no option that takes one.
        start.Environment["PGPASSWORD"] = parts["password"];
        using var psql = Process.Start(start)!;
        await psql.WaitForExitAsync();
        if (psql.ExitCode != 0) throw new InvalidOperationException("psql failed: " + await psql.StandardError.ReadToEndAsync());
    }

    /// <summary>User and system CPU of one process; with <paramref name="reaped"/>, also of its children that have ended.</summary>
    static double CpuSeconds(int pid, bool reaped = false)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself hold spaces or brackets, so
        // splitting starts two characters after the last ")". Index 0 is then the state, which is
        // field 3 of stat.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14-17 of stat (utime, stime, cutime, cstime) are 11-14 after the name.
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        if (reaped) ticks += long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture);
        return ticks / ticksPerSecond;
    }

    /// <summary>The postmaster with the backends it has reaped, and its live children.</summary>
    static double PostgresCpuSeconds(int postmaster)
    {
        // A backend that ends between two readings leaves the live sum below, but its time moves
        // to the postmaster's reaped total, so it is not lost from the difference.
        var total = CpuSeconds(postmaster, reaped: true);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only directories with a number for a name are processes; others, such as /proc/sys,
            // are skipped.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The parent's id follows the state: "812 (postgres) S 790 ..." splits after the
                // name into "S" and "790".
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                if (parent == postmaster) total += CpuSeconds(pid);
            }
            catch (IOException)
            {
                // The process ended while being read.
            }
        }
        return total;
    }

    /// <summary>
    /// With an even count this is the mean of the middle two; with the five samples it is
    /// sorted[2]. An empty list throws.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
