/*
 * Runs the dabble-server script as a child process and judges it by its exit code, its output and
 * the files it leaves; one further test calls the command line parser in-process. The long test
 * starts the server on a free port, learns the address from its output, uses it through Api, then
 * ends it with a signal and reads the collected log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dabble.Server.Tests.Infrastructure;
using Dabble.Testing;

namespace Dabble.Server.Tests;

/// <summary>The standalone server started by the repository's dabble-server script, as an operator would.</summary>
public sealed partial class ProcessTests
{
    private static readonly string Script = Path.Combine(RepoPaths.Root, "dabble-server");

    [GeneratedRegex("listening on (http://127\\.0\\.0\\.1:[0-9]+/)")]
    private static partial Regex Listening();

    /// <summary>
    /// Arguments go through ArgumentList, one by one and without a shell, so a value with a space
    /// such as "SessionLifetime=a week" reaches the script whole.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(Script) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Only --help exits with 0; each refusal exits with 2 and must mention --help, so the operator
    /// knows where to look.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--colour", "blue")]
    [InlineData(2, "--database", "oracle")]
    [InlineData(2, "--database", "postgres")]
    [InlineData(2, "--urls")]
    [InlineData(2, "--set", "NoSuchLimit=3")]
    [InlineData(2, "--set", "MaxConcurrentDecodes=0")]
    [InlineData(2, "--set", "SessionLifetime=a week")]
    [InlineData(2, "--set", "TrustedProxies=10.0.0.0/33")]
    [InlineData(2, "--set", "TrustedProxies=the balancer")]
    public async Task The_command_line_explains_itself_and_refuses_unknown_options(int exitCode, params string[] args)
    {
        using var process = Start(args);
        // Reading to the end waits until the process closes its output, so these cases rely on the
        // server exiting instead of starting to listen.
        var output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(exitCode == 0 ? "--data-dir DIR" : "--help", output);
    }

    [Fact]
    public async Task The_standalone_server_serves_from_its_data_directory_and_stops_on_SIGTERM()
    {
        var dataDir = Directory.CreateTempSubdirectory("dabble-server-process-").FullName;
        try
        {
            using var process = Start("--urls", "http://127.0.0.1:0", "--data-dir", dataDir);
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            string? baseUrl = null;
            // Port 0 lets the system choose, so the address is known only from this line; the loop
            // also ends when the output does, leaving baseUrl null.
            while (baseUrl is null && await process.StandardOutput.ReadLineAsync() is { } line)
            {
                output.Enqueue(line);
                baseUrl = Listening().Match(line) is { Success: true } match ? match.Groups[1].Value : null;
            }
            if (baseUrl is null)
            {
                // Only a server that has exited can be read to the end of its error output.
                await process.WaitForExitAsync();
                Assert.Fail("The server did not say where it listens:\n" + string.Join('\n', output) + await process.StandardError.ReadToEndAsync());
            }
            // Keeps emptying the pipe while requests run: a full one would block the server's
            // writes, and the checks below need the later lines.
            var reading = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line) output.Enqueue(line);
            });

            var api = new Api(baseUrl);
            (await api.GetAsync("categories/")).Ok();
            var token = await api.SignUpAsync("standalone");
            (await api.GalleryAsync("my_proj", token)).Ok();

            Assert.True(File.Exists(Path.Combine(dataDir, "dabble.db")));
            // Process.Kill would send SIGKILL, which leaves the server no chance to stop in order
            // and exit with 0.
            Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            await process.WaitForExitAsync();
            // The queue holds the last lines only once the reader has met the end of the output.
            await reading;
            Assert.Equal(0, process.ExitCode);
            // The request is logged with its token masked, and neither the real token nor the
            // password may show up anywhere.
            Assert.Contains(output, line => line.Contains("my_proj/[token]"));
            Assert.DoesNotContain(output, line => line.Contains(token) || line.Contains(Api.Password));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Limits_are_set_by_name_whatever_its_case_with_durations_in_seconds()
    {
        // Covers both spellings, "--set NAME=VALUE" and "--set=NAME=VALUE", and a proxy list with
        // and without a space after the comma.
        var parsed = CommandLine.Parse(["--set", "maxconcurrentdecodes=2", "--set=SessionLifetime=3600", "--set", "RegistrationsPerAddress=40",
            "--set", "TrustedProxies=10.0.0.5, 10.1.0.0/16,fd00::/8"]);

        var options = Assert.IsType<ServerOptions>(parsed.Options);
        Assert.Equal((2, TimeSpan.FromHours(1), 40), (options.MaxConcurrentDecodes, options.SessionLifetime, options.RegistrationsPerAddress));
        Assert.Equal(3, Http.TrustedProxies.Parse(options.TrustedProxies).Count);
        // A limit that was not named keeps its default.
        Assert.Equal(new ServerOptions().LoginFailuresPerAddress, options.LoginFailuresPerAddress);
    }
}
