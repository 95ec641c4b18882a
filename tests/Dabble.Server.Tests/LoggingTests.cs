/*
 * Gives a live server a logger whose lines are captured, sends it requests and then searches those
 * lines. One test looks for passwords and tokens, the other for a line break brought in through a
 * request path. The logger goes in through the options, so it has to exist before the server
 * starts.
 */
using Dabble.Server.Tests.Infrastructure;
using Microsoft.Extensions.Logging;

namespace Dabble.Server.Tests;

public sealed class LoggingTests
{
    [DatabaseTheory]
    public async Task Passwords_and_tokens_never_reach_the_log(Backend backend)
    {
        var log = new CapturingLoggerProvider();
        using var logging = LoggerFactory.Create(builder => builder.AddProvider(log));
        // Declared after the logger factory, so it is disposed first and the server can still log
        // while it stops.
        await using var server = await LiveServer.StartAsync(backend, options => options.LoggerFactory = logging);
        const string password = "Sw0rdfish-only-I-know";
        const string wrongPassword = "An0ther-secret-typo";
        var api = server.Api;

        (await api.RegisterAsync("secretive", "secretive@example.com", password)).Ok();
        (await api.LoginAsync("secretive", wrongPassword)).Failed(401);
        var token = (await api.LoginAsync("secretive", password)).Token;
        await api.InfoAsync(token);
        await api.UploadProjectAsync(token, "mine");
        (await api.GalleryAsync("my_proj", token)).Ok();
        (await api.GalleryAsync("all_games", token)).Ok();
        (await api.GetAsync($"images/gallery/created_at/5/0/True/DESC/nonsense/{token}")).Failed(400);

        var lines = log.Lines.ToList();
        // These two matches prove that the requests were logged at all; without them the absence
        // check below would pass on an empty log.
        Assert.Contains(lines, line => line.Contains("images/gallery/created_at/5/0/True/DESC/my_proj/[token]"));
        Assert.Contains(lines, line => line.Contains("POST /users/login -> 401"));
        Assert.DoesNotContain(lines, line => line.Contains(password) || line.Contains(wrongPassword) || line.Contains(token));
    }

    [DatabaseTheory]
    public async Task Request_paths_cannot_forge_log_lines(Backend backend)
    {
        var log = new CapturingLoggerProvider();
        using var logging = LoggerFactory.Create(builder => builder.AddProvider(log));
        await using var server = await LiveServer.StartAsync(backend, options => options.LoggerFactory = logging);

        (await server.Api.GetAsync("nothing%0Ainfo: forged line")).Failed(404);

        // The %0A in the path stands for a line feed; logged raw, it would put "info: forged line"
        // on a line of its own.
        Assert.DoesNotContain(log.Lines, line => line.Contains('\n'));
    }
}
