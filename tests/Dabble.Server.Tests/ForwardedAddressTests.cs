using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>Behind a balancer every request comes from its address; the limits must count the players behind it.</summary>
public sealed class ForwardedAddressTests
{
    // The balancer: the tests' own connections come from 127.0.0.1.
    private static void BehindBalancer(ServerOptions options) => options.TrustedProxies = "127.0.0.1";

    [DatabaseTheory]
    public async Task Through_a_trusted_balancer_one_persons_failures_lock_out_neither_the_owner_nor_a_bystander(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            BehindBalancer(options);
            options.LoginSlowdownAfter = 3;
            options.LoginSlowdownDelay = TimeSpan.FromMinutes(5);
        });
        await server.Api.SignUpAsync("olga");
        await server.Api.SignUpAsync("ben");
        var guesser = server.Api.Forwarded("198.51.100.7");

        for (var i = 0; i < 3; i++) (await guesser.LoginAsync("olga", "guess " + i)).Failed(401);
        (await guesser.LoginAsync("olga")).Failed(429);

        (await server.Api.Forwarded("198.51.100.8").LoginAsync("olga")).Ok();
        (await server.Api.Forwarded("203.0.113.9").LoginAsync("ben")).Ok();
        // A chain of proxies: the address the balancer saw is the last one, whatever the client wrote before it.
        (await server.Api.Forwarded("198.51.100.8, 198.51.100.7").LoginAsync("olga")).Failed(429);
    }

    [DatabaseTheory]
    public async Task Through_a_trusted_balancer_registrations_count_per_player_and_a_written_header_fools_nobody(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            BehindBalancer(options);
            options.RegistrationsPerAddress = 1;
        });

        for (var i = 0; i < 7; i++)
            (await server.Api.Forwarded($"198.51.100.{10 + i}").RegisterAsync($"player{i}", $"player{i}@example.com")).Ok();
        (await server.Api.Forwarded("198.51.100.10").RegisterAsync("again", "again@example.com")).Failed(429);
        (await server.Api.Forwarded("192.0.2.1, 198.51.100.10").RegisterAsync("sly", "sly@example.com")).Failed(429);

        // A client that is not the balancer cannot pick its address by writing the header itself.
        (await server.Api.From("127.0.0.2").RegisterAsync("direct", "direct@example.com")).Ok();
        (await server.Api.From("127.0.0.2", "192.0.2.55").RegisterAsync("spoofer", "spoofer@example.com")).Failed(429);
    }

    [DatabaseTheory]
    public async Task Without_trusted_proxies_the_header_is_ignored(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend, options => options.RegistrationsPerAddress = 1);

        (await server.Api.Forwarded("198.51.100.1").RegisterAsync("first", "first@example.com")).Ok();

        (await server.Api.Forwarded("198.51.100.2").RegisterAsync("second", "second@example.com")).Failed(429);
    }
}
