using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amazon.Runtime;
using Amazon.S3;
using Dapper;
using Npgsql;
using SkiaSharp;

namespace Dabble.Bench;

/// <summary>
/// Three standalone servers on one PostgreSQL and one S3 bucket (Swift's S3 API) behind haproxy,
/// all on loopback. 32 players, each from a loopback address of its own, upload projects, spend
/// gold and play turns through the balancer for 45 s, retrying what fails with the same
/// idempotency key; one server is killed (SIGKILL) at 15 s and started again at 30 s. Then every
/// acknowledged write is checked: each upload fetched through every server and the balancer,
/// each player's gold against the spends answered, each turn answered present once. Last, the
/// turns a second of 32 players on one open game and on many.
/// </summary>
public static class ScaleOutBench
{
    const int Players = 32;
    const int ServerCount = 3;
    static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(45);
    static readonly TimeSpan KillAt = TimeSpan.FromSeconds(15);
    static readonly TimeSpan RestartAt = TimeSpan.FromSeconds(30);
    const string Password = "scale out password";

    public static int Run(string[] args)
    {
        var output = args.Length > 1 ? args[1] : "bench/scaleout-results.json";
        return RunAsync(output).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(string output)
    {
        var pg = Environment.GetEnvironmentVariable("DABBLE_TEST_PG") ?? throw new InvalidOperationException("DABBLE_TEST_PG is not set (bench/scaleout starts PostgreSQL).");
        var s3 = Environment.GetEnvironmentVariable("DABBLE_TEST_S3")?.Split(';') ?? throw new InvalidOperationException("DABBLE_TEST_S3 is not set (bench/scaleout starts Swift).");
        var work = Directory.CreateTempSubdirectory("dabble-scaleout-").FullName;
        var bucket = "dabble-scaleout-" + Guid.NewGuid().ToString("N")[..12];
        using var s3Client = new AmazonS3Client(new BasicAWSCredentials(s3[1], s3[2]), new AmazonS3Config
        {
            ServiceURL = s3[0],
            AuthenticationRegion = "us-east-1",
            ForcePathStyle = true,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
        await s3Client.PutBucketAsync(bucket);
        var schema = "scaleout_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(pg)) await admin.ExecuteAsync($"CREATE SCHEMA {schema}");
        var connection = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();

        var ports = Enumerable.Range(0, ServerCount + 1).Select(_ => FreePort()).ToList();
        var servers = new ServerProcess[ServerCount];
        Process? haproxy = null;
        try
        {
            for (var i = 0; i < ServerCount; i++)
            {
                servers[i] = new ServerProcess(ports[i + 1], Path.Combine(work, "server" + i), connection, s3, bucket);
                await servers[i].StartAsync();
            }
            haproxy = StartHaproxy(work, ports[0], ports.Skip(1));
            var balancer = $"http://127.0.0.1:{ports[0]}/";
            await WaitForAsync(balancer);
            Console.WriteLine($"{ServerCount} servers behind haproxy on {balancer}, PostgreSQL schema {schema}, bucket {bucket}");

            var results = new JsonObject();
            var clients = Enumerable.Range(0, Players).Select(i => new Client(balancer, $"127.0.0.{10 + i}", "player" + i)).ToList();
            var author = new Client(balancer, "127.0.0.200", "author");
            results["sign_ins_through_the_balancer"] = await SignInChecksAsync(balancer, clients, author);
            var dog = await author.TopicAsync("Dog");
            for (var i = 0; i < 300; i++) await author.UploadAsync(game: dog);
            var load = await MixedLoadAsync(clients, servers);
            results["load"] = load.Summary;
            results["checks"] = await CheckAsync(load, clients, servers, balancer, connection);
            results["turns_per_second"] = await TurnRatesAsync(balancer, author, dog);

            var document = new JsonObject
            {
                ["commit"] = IdleBench.Git("rev-parse", "--short", "HEAD") + (IdleBench.Git("status", "--porcelain").Length > 0 ? "-dirty" : ""),
                ["cpu"] = IdleBench.CpuModel(),
                ["date"] = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["servers"] = ServerCount,
                ["players"] = Players,
                ["results"] = results,
            };
            File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Console.WriteLine(results.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine("Written to " + output);
            var failed = results["checks"]!["failures"]!.AsArray().Count;
            Console.WriteLine(failed == 0 ? "Every acknowledged write is there, once." : $"{failed} checks FAILED");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            haproxy?.Kill();
            foreach (var server in servers) server?.Stop();
            await using (var admin = new NpgsqlConnection(pg)) await admin.ExecuteAsync($"DROP SCHEMA {schema} CASCADE");
            while ((await s3Client.ListObjectsV2Async(new() { BucketName = bucket })).S3Objects is { Count: > 0 } objects)
                await Parallel.ForEachAsync(objects, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (item, cancel) => await s3Client.DeleteObjectAsync(bucket, item.Key, cancel));
            await s3Client.DeleteBucketAsync(bucket);
            Directory.Delete(work, true);
        }
    }

    /// <summary>Registrations from 33 addresses, then one person's failures, the owner's and a bystander's sign-ins.</summary>
    static async Task<JsonObject> SignInChecksAsync(string balancer, List<Client> clients, Client author)
    {
        foreach (var client in clients.Append(author)) await client.RegisterAsync();
        var guesser = new Client(balancer, "127.0.0.250", clients[0].Name);
        var wrong = 0;
        for (var i = 0; i < 3; i++) wrong += (await guesser.LoginAsync("guess " + i)) == 401 ? 1 : 0;
        var owner = await clients[0].LoginAsync(Password);
        var bystander = await clients[1].LoginAsync(Password);
        foreach (var client in clients.Skip(2).Append(author)) await client.LoginAsync(Password);
        Console.WriteLine($"Registered {clients.Count + 1} players from as many addresses; after 3 failures from another address the owner got {owner}, a bystander {bystander}");
        return new JsonObject
        {
            ["registered_from_own_addresses"] = clients.Count + 1,
            ["failures_from_one_address"] = wrong,
            ["owner_sign_in"] = owner,
            ["bystander_sign_in"] = bystander,
        };
    }

    sealed record Load(JsonObject Summary, ConcurrentBag<(Client Client, string Path)> Uploads, ConcurrentDictionary<Client, int> Spends, ConcurrentBag<(Client Client, long GameId)> Turns);

    static async Task<Load> MixedLoadAsync(List<Client> clients, ServerProcess[] servers)
    {
        var uploads = new ConcurrentBag<(Client, string)>();
        var spends = new ConcurrentDictionary<Client, int>();
        var turns = new ConcurrentBag<(Client, long)>();
        var (fetches, fetch404s, retries) = (0, 0, 0);
        var clock = Stopwatch.StartNew();
        var chaos = Task.Run(async () =>
        {
            await Task.Delay(KillAt);
            servers[1].Kill();
            Console.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: killed server 1 (SIGKILL)");
            await Task.Delay(RestartAt - KillAt);
            await servers[1].StartAsync();
            Console.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: server 1 started again");
        });
        await Task.WhenAll(clients.Select(async (client, index) =>
        {
            var random = new Random(index);
            var spent = 0;
            while (clock.Elapsed < LoadTime)
            {
                var action = random.Next(10);
                if (action < 3)
                {
                    var (path, tries, _) = await client.UploadAsync();
                    uploads.Add((client, path));
                    Interlocked.Add(ref retries, tries - 1);
                }
                else if (action < 4 && spent < 25)
                {
                    Interlocked.Add(ref retries, await client.SpendAsync() - 1);
                    spends.AddOrUpdate(client, 1, (_, n) => n + 1);
                    spent++;
                }
                else if (action < 7)
                {
                    var (gameId, tries) = await client.PlayTurnAsync();
                    if (gameId is { } id) turns.Add((client, id));
                    // Two requests, open and submit.
                    Interlocked.Add(ref retries, tries - 2);
                }
                else if (!uploads.IsEmpty)
                {
                    var (_, path) = uploads.ElementAt(random.Next(uploads.Count));
                    Interlocked.Increment(ref fetches);
                    if (await client.FetchAsync(path) == HttpStatusCode.NotFound) Interlocked.Increment(ref fetch404s);
                }
            }
        }));
        await chaos;
        var summary = new JsonObject
        {
            ["seconds"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
            ["uploads_acknowledged"] = uploads.Count,
            ["spends_acknowledged"] = spends.Values.Sum(),
            ["turns_acknowledged"] = turns.Count,
            ["requests_retried"] = retries,
            ["retried_because"] = new JsonObject(Client.Failures.OrderBy(f => f.Key).Select(f => KeyValuePair.Create(f.Key, (JsonNode?)f.Value))),
            ["picture_fetches"] = fetches,
            ["picture_fetch_404s"] = fetch404s,
        };
        Console.WriteLine("Load: " + summary.ToJsonString());
        return new Load(summary, uploads, spends, turns);
    }

    static async Task<JsonObject> CheckAsync(Load load, List<Client> clients, ServerProcess[] servers, string balancer, string connection)
    {
        var failures = new JsonArray();
        var bases = servers.Select(s => s.BaseUrl).Append(balancer).ToList();
        var fetcher = new Client(balancer, "127.0.0.251", "checker");
        var picture404s = 0;
        await Parallel.ForEachAsync(load.Uploads, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (upload, _) =>
        {
            foreach (var baseUrl in bases)
                if (await fetcher.FetchAsync(upload.Path, baseUrl) != HttpStatusCode.OK) Interlocked.Increment(ref picture404s);
        });
        if (picture404s > 0) failures.Add($"{picture404s} fetches of acknowledged uploads were not 200");

        await using var db = new NpgsqlConnection(connection);
        var doubledUploads = 0;
        foreach (var client in clients)
        {
            var stored = await db.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM images i JOIN users u ON u.id = i.user_id WHERE u.user_name = @name AND i.game_type = 0", new { name = client.Name });
            var answered = load.Uploads.Count(u => u.Client == client);
            if (stored != answered) doubledUploads += (int)Math.Abs(stored - answered);
            var gold = await db.ExecuteScalarAsync<long>("SELECT gold FROM users WHERE user_name = @name", new { name = client.Name });
            var expected = 30 - load.Spends.GetValueOrDefault(client);
            if (gold != expected) failures.Add($"{client.Name} has {gold} gold, {expected} expected from the spends answered");
        }
        if (doubledUploads > 0) failures.Add($"{doubledUploads} uploads stored more or fewer times than answered");
        var turnsStored = (await db.QueryAsync<(string Name, long GameId, long Count)>(
                "SELECT u.user_name, t.game_id, COUNT(*) FROM game_turns t JOIN users u ON u.id = t.guesser_id GROUP BY u.user_name, t.game_id"))
            .ToDictionary(t => (t.Name, t.GameId), t => t.Count);
        var missingTurns = load.Turns.Count(turn => turnsStored.GetValueOrDefault((turn.Client.Name, turn.GameId)) != 1);
        if (missingTurns > 0) failures.Add($"{missingTurns} answered turns are not stored exactly once");
        var pending = await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM pending_uploads WHERE claimed = TRUE");
        return new JsonObject
        {
            ["upload_fetches_through_every_server_and_the_balancer"] = load.Uploads.Count * bases.Count,
            ["fetches_not_200"] = picture404s,
            ["uploads_stored_not_as_answered"] = doubledUploads,
            ["turns_not_stored_once"] = missingTurns,
            ["claimed_pending_names_left"] = pending,
            ["failures"] = failures,
        };
    }

    /// <summary>320 players, 32 at a time, taking a turn each on one open game, then 320 others on 200 open games.</summary>
    static async Task<JsonObject> TurnRatesAsync(string balancer, Client author, long dog)
    {
        async Task<double> RateAsync(string prefix, int games, int playersPerClient)
        {
            // Games left over from the load are closed, so only these are dealt.
            var gameIds = new List<long>();
            for (var i = 0; i < games; i++) gameIds.Add((await author.UploadAsync(game: dog)).GameId!.Value);
            var clients = await Task.WhenAll(Enumerable.Range(0, Players).Select(async c =>
            {
                var own = new List<Client>();
                for (var p = 0; p < playersPerClient; p++)
                {
                    var player = new Client(balancer, $"127.1.{c}.{p + 1}", $"{prefix}{c}x{p}");
                    await player.RegisterAsync();
                    await player.LoginAsync(Password);
                    own.Add(player);
                }
                return own;
            }));
            var clock = Stopwatch.StartNew();
            var done = 0;
            await Task.WhenAll(clients.Select(async own =>
            {
                foreach (var player in own)
                    if ((await player.PlayTurnAsync()).GameId is not null) Interlocked.Increment(ref done);
            }));
            var rate = done / clock.Elapsed.TotalSeconds;
            foreach (var id in gameIds) await author.DeleteGameAsync(id);
            return rate;
        }

        await author.CloseOpenGamesAsync();
        var one = await RateAsync("one", 1, 10);
        var many = await RateAsync("many", 200, 10);
        Console.WriteLine($"Turns a second, {Players} players at once: one open game {one:0}, 200 open games {many:0} ({many / one:0.0}×)");
        return new JsonObject { ["one_game"] = Math.Round(one), ["many_games"] = Math.Round(many), ["ratio"] = Math.Round(many / one, 2) };
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static Process StartHaproxy(string work, int port, IEnumerable<int> serverPorts)
    {
        var config = Path.Combine(work, "haproxy.cfg");
        File.WriteAllText(config, $"""
            global
                maxconn 4096
            defaults
                mode http
                timeout connect 2s
                timeout client 60s
                timeout server 60s
                option forwardfor
                retries 2
                option redispatch
            frontend players
                bind 127.0.0.1:{port}
                default_backend servers
            backend servers
                balance roundrobin
                option httpchk GET /categories
                default-server inter 300ms fall 2 rise 2
            {string.Join("\n", serverPorts.Select((p, i) => $"    server s{i} 127.0.0.1:{p} check"))}

            """);
        var start = new ProcessStartInfo("haproxy", ["-db", "-f", config]) { RedirectStandardOutput = true, RedirectStandardError = true };
        var process = Process.Start(start) ?? throw new InvalidOperationException("haproxy did not start");
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    static async Task WaitForAsync(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var response = await http.GetAsync(url + "categories");
                if (response.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException(url + " did not answer");
    }

    /// <summary>One standalone server process, on a fixed port so that the balancer finds it again after a restart.</summary>
    sealed class ServerProcess(int port, string dataDir, string connection, string[] s3, string bucket)
    {
        Process? process;

        public string BaseUrl => $"http://127.0.0.1:{port}/";

        public async Task StartAsync()
        {
            Directory.CreateDirectory(dataDir);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Dabble.Server.dll"), "--urls", BaseUrl.TrimEnd('/'), "--data-dir", dataDir,
                         "--database", "postgres", "--set", "PictureStore=s3", "--set", "S3Endpoint=" + s3[0], "--set", "S3Bucket=" + bucket,
                         "--set", "S3AccessKey=" + s3[1], "--set", "TrustedProxies=127.0.0.1"])
                start.ArgumentList.Add(a);
            start.Environment["DABBLE_SERVER_CONNECTION"] = connection;
            start.Environment["DABBLE_S3_SECRET_KEY"] = s3[2];
            process = Process.Start(start)!;
            while (await process.StandardOutput.ReadLineAsync() is { } line)
                if (line.Contains("listening on", StringComparison.Ordinal)) break;
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (process.HasExited) throw new InvalidOperationException("a server did not start");
        }

        public void Kill()
        {
            Process.Start("kill", ["-KILL", process!.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            process.WaitForExit();
        }

        public void Stop()
        {
            if (process is { HasExited: false }) process.Kill();
        }
    }

    /// <summary>A player, from a loopback address of its own, through the balancer; what fails is sent again with the same key.</summary>
    sealed class Client(string balancer, string localAddress, string name)
    {
        static readonly byte[] picture = Picture();

        /// <summary>Why tries failed: the status answered, or the exception when none was.</summary>
        public static readonly ConcurrentDictionary<string, int> Failures = new();
        readonly HttpClient http = Bound(localAddress);
        string token = "";
        int keys;

        public string Name => name;

        public async Task RegisterAsync() =>
            await Ok(await PostAsync("users/register", ("user_name", name), ("email", name + "@example.com"), ("password", Password)));

        public async Task<int> LoginAsync(string password)
        {
            var (status, body) = await PostAsync("users/login", ("user_name", name), ("password", password));
            if (status == 200) token = body!["token"]!.GetValue<string>();
            return status;
        }

        public async Task<long> TopicAsync(string word)
        {
            using var response = await http.GetAsync(balancer + "categories");
            var data = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!.AsArray();
            return data.First(e => e!["name"]!.GetValue<string>() == word)!["id"]!.GetValue<long>();
        }

        /// <summary>Uploads until answered; the path and how many tries it took (a project) or the game's id.</summary>
        public async Task<(string Path, int Tries, long? GameId)> UploadAsync(long? game = null)
        {
            var key = $"{name}-upload-{Interlocked.Increment(ref keys)}";
            return await RetryAsync(async () =>
            {
                using var form = new MultipartFormDataContent
                {
                    { new StringContent(token), "token" },
                    { new StringContent("scale out"), "name" },
                    { new StringContent(key), "idempotency_key" },
                    { new StringContent(game is null ? "0" : "1"), "game_type" },
                };
                if (game is { } word) form.Add(new StringContent(word.ToString(CultureInfo.InvariantCulture)), "cats_picked");
                var part = new ByteArrayContent(picture);
                part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
                form.Add(part, "image", "scale.png");
                using var response = await http.PostAsync(balancer + "images/upload", form);
                Count("images/upload", response);
                var body = JsonNode.Parse(await response.Content.ReadAsStringAsync());
                return response.IsSuccessStatusCode
                    ? (body!["data"]!["path"]!.GetValue<string>(), body["data"]!["game_id"]?.GetValue<long>())
                    : default((string, long?)?);
            }) is var ((path, gameId), tries) ? (path, tries, gameId) : throw new InvalidOperationException("an upload never went through");
        }

        /// <summary>Spends one gold until answered; how many tries it took.</summary>
        public async Task<int> SpendAsync()
        {
            var key = $"{name}-spend-{Interlocked.Increment(ref keys)}";
            var (_, tries) = await RetryAsync(async () =>
                (await PostAsync("users/gold_modify", ("token", token), ("gold", "-1"), ("idempotency_key", key))).Status == 200 ? true : default(bool?));
            return tries;
        }

        /// <summary>Opens a game and submits a wrong guess (the game stays open); the game whose turn was answered, or null when none was open.</summary>
        public async Task<(long? GameId, int Tries)> PlayTurnAsync()
        {
            var (open, openTries) = await RetryAsync(async () =>
            {
                var (status, body) = await PostAsync("games/game1/open", ("token", token));
                return status switch { 200 => body!["data"]!["game_id"]!.GetValue<long>(), 404 => -1L, _ => default(long?) };
            });
            if (open < 0) return (null, openTries);
            var id = open.ToString(CultureInfo.InvariantCulture);
            // A retry answered "already played" finds the turn that an earlier try stored.
            var (_, submitTries) = await RetryAsync(async () =>
                (await PostAsync("games/game1/submit", ("token", token), ("game_id", id), ("guesses", "zzz"))).Status is 200 or 409 ? true : default(bool?));
            return (open, openTries + submitTries);
        }

        public async Task CloseOpenGamesAsync()
        {
            var (status, body) = await GetAsync("images/gallery/created_at/100/0/True/ASC/my_games/" + token);
            while (status == 200 && body!["data"]!.AsArray().Count > 0)
            {
                foreach (var game in body["data"]!.AsArray()) await DeleteGameAsync(game!["id"]!.GetValue<long>());
                (status, body) = await GetAsync("images/gallery/created_at/100/0/True/ASC/my_games/" + token);
            }
        }

        public async Task DeleteGameAsync(long gameId) =>
            await Ok(await PostAsync("games/game1/delete", ("token", token), ("game_id", gameId.ToString(CultureInfo.InvariantCulture))));

        public async Task<HttpStatusCode> FetchAsync(string path, string? baseUrl = null)
        {
            try
            {
                using var response = await http.GetAsync((baseUrl ?? balancer) + path);
                await response.Content.ReadAsByteArrayAsync();
                return response.StatusCode;
            }
            catch (HttpRequestException)
            {
                return HttpStatusCode.BadGateway;
            }
        }

        static async Task<(T Value, int Tries)> RetryAsync<T>(Func<Task<T?>> attempt) where T : struct
        {
            for (var tries = 1; tries <= 100; tries++)
            {
                try
                {
                    if (await attempt() is { } value) return (value, tries);
                }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                {
                    Failures.AddOrUpdate(error.GetType().Name, 1, (_, n) => n + 1);
                }
                await Task.Delay(100);
            }
            throw new InvalidOperationException("a request never went through");
        }

        async Task<(int Status, JsonNode? Body)> PostAsync(string path, params (string, string)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            using var response = await http.PostAsync(balancer + path, content);
            Count(path, response);
            return ((int)response.StatusCode, TryParse(await response.Content.ReadAsStringAsync()));
        }

        static void Count(string path, HttpResponseMessage response)
        {
            if (!response.IsSuccessStatusCode) Failures.AddOrUpdate($"{(int)response.StatusCode} {path}", 1, (_, n) => n + 1);
        }

        async Task<(int Status, JsonNode? Body)> GetAsync(string path)
        {
            using var response = await http.GetAsync(balancer + path);
            return ((int)response.StatusCode, TryParse(await response.Content.ReadAsStringAsync()));
        }

        static JsonNode? TryParse(string text)
        {
            try
            {
                return JsonNode.Parse(text);
            }
            catch (JsonException)
            {
                return null;
            }
        }

        static Task Ok((int Status, JsonNode? Body) reply) =>
            reply.Status == 200 ? Task.CompletedTask : throw new InvalidOperationException($"answered {reply.Status}: {reply.Body?.ToJsonString()}");

        static HttpClient Bound(string localAddress)
        {
            var local = IPAddress.Parse(localAddress);
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(context.DnsEndPoint, cancel);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        }

        static byte[] Picture()
        {
            using var bitmap = new SKBitmap(300, 200);
            bitmap.Erase(SKColors.SeaGreen);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }
}
