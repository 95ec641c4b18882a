/*
 * Measures how long the game server takes to answer gallery requests over a very large SQLite
 * database, with and without two indexes. RunAsync starts the server once to create the database
 * and two users, stops it, and lets Fill insert the pictures directly into the file. It then
 * starts a fresh server for each pass, dropping the indexes between the two, and sends each case's
 * request repeatedly. Both passes write into one row per case, which is then printed and saved as
 * JSON. The temporary data directory lives for one run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Dabble.Bench;

/// <summary>
/// Public-gallery pages of the standalone game server on SQLite with a million pictures: the
/// older half projects, the newer half games, all by one user. Each case is one GET from this
/// process, timed to the whole reply: the first project page (below every game), a page at offset
/// 100,000, the page after the 100,000th entry (its time and id, as the app asks), and "my uploads"
/// of a user with none. Run once with the gallery indexes and once with them dropped.
/// </summary>
public static partial class GalleryPagingBench
{
    /// <summary>
    /// Half of these, 500,000, are projects, and Depth must stay well below that half for the deep
    /// pages to have entries.
    /// </summary>
    const int Pictures = 1_000_000;
    const int Depth = 100_000;
    const int Samples = 9;
    const int WarmUp = 3;

    /// <summary>
    /// One client serves every request, so connections can be reused. A reply that takes longer
    /// than two minutes throws and ends the run.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromMinutes(2) };

    /// <summary>
    /// The captured address includes the final slash, so request paths are joined to it without a
    /// leading one.
    /// </summary>
    [GeneratedRegex("listening on (http://127\\.0\\.0\\.1:[0-9]+/)")]
    private static partial Regex Listening();

    public static int Run(string output) => RunAsync(output).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string output)
    {
        var dataDir = Directory.CreateTempSubdirectory("dabble-paging-bench-").FullName;
        try
        {
            // The server makes its database and the two users; then the pictures go straight in.
            string busy, empty;
            // This server is disposed at the end of the block, before Fill opens the file, so the
            // bulk insert does not compete with it.
            using (var server = await Server.StartAsync(dataDir))
            {
                busy = await server.SignUpAsync("busy");
                empty = await server.SignUpAsync("empty");
            }
            var clock = Stopwatch.StartNew();
            var database = Path.Combine(dataDir, "dabble.db");
            Fill(database);
            Console.WriteLine($"{Pictures:N0} pictures stored in {clock.Elapsed.TotalSeconds:0.0} s");
            // Worked out once, before any index is dropped, and used in both passes.
            var cursor = Cursor(database);

            // Each path is a function of a user token, though only the last case uses it. The
            // offset case and the cursor case ask for the same entries: one skips 100,000 rows,
            // the other starts after the 100,000th, so their times compare directly.
            var cases = new (string Name, Func<string, string> Path)[]
            {
                ("first project page", _ => "images/gallery/created_at/5/0/True/DESC/all_proj/"),
                ($"offset {Depth:N0}", _ => $"images/gallery/created_at/5/{Depth}/True/DESC/all_proj/"),
                ($"after entry {Depth:N0}", _ => "images/gallery/created_at/5/0/True/DESC/all_proj/" + cursor),
                ("my uploads, none", token => "images/gallery/created_at/5/0/True/DESC/my_proj/" + token),
            };
            var results = new JsonArray();
            Console.WriteLine($"ms per page, min / median over {Samples} requests");
            Console.WriteLine("case                    with indexes        without");
            var rows = new Dictionary<string, JsonObject>();
            // The indexed pass has to come first, since the drop is not undone. Each server is
            // disposed at the end of its turn, so none is running while the indexes are dropped.
            foreach (var indexed in new[] { true, false })
            {
                if (!indexed) DropIndexes(database);
                using var server = await Server.StartAsync(dataDir);
                foreach (var (name, path) in cases)
                {
                    // The case is chosen by its name: one starting with "my" gets the token of the
                    // user without pictures. Renaming a case can therefore change whose token it
                    // uses.
                    var url = path(name.StartsWith("my", StringComparison.Ordinal) ? empty : busy);
                    var times = new List<double>();
                    for (int i = 0; i < WarmUp + Samples; i++)
                    {
                        var started = Stopwatch.GetTimestamp();
                        var reply = await http.GetStringAsync(server.BaseUrl + url);
                        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                        // Checked after the time is taken. An error reply ends the run instead of
                        // being counted as a fast page.
                        if (!reply.Contains("\"msg\":\"success\"", StringComparison.Ordinal)) throw new InvalidOperationException(name + ": " + reply);
                        // Of the 12 requests the first three are dropped, so connection set-up and
                        // cold caches stay out of the samples.
                        if (i >= WarmUp) times.Add(ms);
                    }
                    // The first pass creates the row and the second finds it again, so each case
                    // ends with both sets of figures.
                    var row = rows.TryGetValue(name, out var found) ? found : rows[name] = new JsonObject { ["case"] = name };
                    row[indexed ? "with_indexes_ms" : "without_indexes_ms"] = new JsonObject
                    {
                        ["min"] = Math.Round(times.Min(), 3),
                        ["median"] = Math.Round(Median(times), 3),
                        ["all"] = new JsonArray([.. times.Select(t => JsonValue.Create(Math.Round(t, 3)))]),
                    };
                }
            }
            foreach (var (name, row) in rows)
            {
                // Reads both figures back from the row, so it works only after both passes have
                // filled it.
                string Cell(string key) => $"{row[key]!["min"]!.GetValue<double>(),7:0.00} / {row[key]!["median"]!.GetValue<double>(),-7:0.00}";
                Console.WriteLine($"{name,-22} {Cell("with_indexes_ms")}   {Cell("without_indexes_ms")}");
                results.Add(row);
            }
            // The commit gets "-dirty" when git status prints anything, which marks results from a
            // tree with uncommitted changes.
            var document = new JsonObject
            {
                ["commit"] = IdleBench.Git("rev-parse", "--short", "HEAD") + (IdleBench.Git("status", "--porcelain").Length > 0 ? "-dirty" : ""),
                ["cpu"] = IdleBench.CpuModel(),
                ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["database"] = "SQLite",
                ["pictures"] = Pictures,
                ["samples"] = Samples,
                ["results"] = results,
            };
            File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Console.WriteLine("Written to " + output);
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>A million pictures a millisecond apart, projects first; every second one of the later half a game.</summary>
    static void Fill(string database)
    {
        using var connection = Open(database);
        // A single transaction holds all the inserts, as a commit for each row would be far
        // slower. If an insert throws, disposing the transaction rolls everything back.
        using var transaction = connection.BeginTransaction();
        long userId = Scalar(connection, "SELECT id FROM users WHERE user_name = 'busy'");
        // Starts a million milliseconds back, about 16 minutes 40 seconds, so that the last
        // picture still falls just before the present.
        long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - Pictures;
        using var image = connection.CreateCommand();
        image.CommandText = """
            INSERT INTO images (user_id, name, description, nsfw, game_type, file_name, thumbnail_file_name, width, height, time_elapsed_s, created_at, updated_at)
            VALUES ($user, $name, '', 0, $type, $file, NULL, 64, 48, 0, $at, $at) RETURNING id
            """;
        // The parameters are created once and only their values change in the loop, so the same
        // command serves every row.
        var (name, type, file, at) = (image.Parameters.Add("$name", SqliteType.Text), image.Parameters.Add("$type", SqliteType.Integer),
            image.Parameters.Add("$file", SqliteType.Text), image.Parameters.Add("$at", SqliteType.Integer));
        image.Parameters.AddWithValue("$user", userId);
        using var game = connection.CreateCommand();
        game.CommandText = "INSERT INTO games (image_id, author_id, is_open, created_at) VALUES ($image, $user, 1, $at)";
        var (gameImage, gameAt) = (game.Parameters.Add("$image", SqliteType.Integer), game.Parameters.Add("$at", SqliteType.Integer));
        game.Parameters.AddWithValue("$user", userId);
        for (int i = 0; i < Pictures; i++)
        {
            // Indexes 0 to 499,999 are projects and every one from 500,000 on is a game. The games
            // are newer, so a newest-first walk meets all of them before the first project.
            bool isGame = i >= Pictures / 2;
            name.Value = "p" + i.ToString(CultureInfo.InvariantCulture);
            type.Value = isGame ? 1 : 0;
            file.Value = "bench" + i.ToString(CultureInfo.InvariantCulture) + ".png";
            at.Value = start + i;
            // RETURNING hands back the new row's id, which the games row needs as its image_id.
            long id = (long)image.ExecuteScalar()!;
            if (!isGame) continue;
            gameImage.Value = id;
            gameAt.Value = start + i;
            game.ExecuteNonQuery();
        }
        transaction.Commit();
        using var analyze = connection.CreateCommand();
        // Collects the statistics SQLite's planner uses to choose indexes; it runs once the rows
        // are in, so that it sees the full tables.
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }

    /// <summary>The query string for the page after the project at the depth, as the app sends it.</summary>
    static string Cursor(string database)
    {
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        // The offset is one less than the depth because it counts skipped rows: 99,999 skipped
        // gives the 100,000th newest project, picture index 400,000. The id settles the order
        // between equal times.
        command.CommandText = $"SELECT created_at, id FROM images WHERE game_type = 0 ORDER BY created_at DESC, id DESC LIMIT 1 OFFSET {Depth - 1}";
        using var reader = command.ExecuteReader();
        reader.Read();
        // Three decimals keep the stored millisecond exactly; coarser text would move the start of
        // the page, as the pictures are one millisecond apart.
        var time = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)).UtcDateTime
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        // The time contains colons, which escaping turns into %3A.
        return "?after=" + Uri.EscapeDataString(time) + "&after_id=" + reader.GetInt64(1).ToString(CultureInfo.InvariantCulture);
    }

    static void DropIndexes(string database)
    {
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        // DROP INDEX fails when the index is absent, so this can run only once per database, and
        // the names must match the server's schema. ANALYZE then refreshes the statistics for the
        // indexes that remain.
        command.CommandText = "DROP INDEX ix_images_gallery; DROP INDEX ix_images_user_gallery; ANALYZE;";
        command.ExecuteNonQuery();
    }

    static SqliteConnection Open(string database)
    {
        // Without pooling, disposing a connection really closes the file, so no handle lingers
        // when the server starts or the directory is deleted.
        var connection = new SqliteConnection("Data Source=" + database + ";Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Expects an integer result, which arrives as a long; a query that finds no row throws here.
    /// </summary>
    static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The standalone server in its own process on the data directory, stopped when disposed.</summary>
    sealed class Server : IDisposable
    {
        readonly Process process;
        public string BaseUrl { get; }

        Server(Process process, string baseUrl) => (this.process, BaseUrl) = (process, baseUrl);

        /// <summary>
        /// Port 0 lets the system pick a free port, so the address has to be read from the server's
        /// output.
        /// </summary>
        public static async Task<Server> StartAsync(string dataDir)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dabble.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            string? baseUrl = null;
            // Reads until a line carries the address. If the output ends first, the process has
            // stopped talking, baseUrl is still null and the error output goes into the exception.
            while (baseUrl == null && await process.StandardOutput.ReadLineAsync() is { } line)
                baseUrl = Listening().Match(line) is { Success: true } m ? m.Groups[1].Value : null;
            if (baseUrl == null) throw new InvalidOperationException("the server did not start: " + await process.StandardError.ReadToEndAsync());
            // Both pipes are read for as long as the server runs; a full pipe would block its
            // writes and stall the requests being timed.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new Server(process, baseUrl);
        }

        /// <summary>Registers and signs in; the token.</summary>
        public async Task<string> SignUpAsync(string name)
        {
            await Post("users/register", ("user_name", name), ("email", name + "@example.com"), ("password", "bench password"));
            // The register reply is not read; a login reply without a token throws on the next
            // line.
            var login = JsonNode.Parse(await Post("users/login", ("user_name", name), ("password", "bench password")))!;
            return login["token"]!.GetValue<string>();
        }

        /// <summary>
        /// Returns the body whatever the status code, so callers judge success by its content.
        /// </summary>
        async Task<string> Post(string path, params (string Name, string Value)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
            using var response = await http.PostAsync(BaseUrl + path, content);
            return await response.Content.ReadAsStringAsync();
        }

        public void Dispose()
        {
            process.Kill();
            // Kill can return before the process is gone. Waiting makes sure the database file is
            // released before the next step opens, alters or deletes it.
            process.WaitForExit();
            process.Dispose();
        }
    }
}
