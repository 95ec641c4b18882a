/*
 * Checks that gold can only be spent, and only by the user whose token is sent. Each test starts
 * its own server on the given backend, signs up fresh users and posts signed changes to
 * users/gold_modify. The tests rest on a new account holding 30 gold, and they read the balance
 * back with InfoAsync, so a refusal that still changed the amount would be caught.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

public sealed class GoldTests
{
    /// <summary>
    /// The amount is text, so a test can send values no int could carry, such as "ten" or "-1.5".
    /// </summary>
    private static Task<ServerReply> ChangeGold(Api api, string token, string gold) =>
        api.PostAsync("users/gold_modify", ("token", token), ("gold", gold));

    [DatabaseTheory]
    public async Task Spending_takes_gold_off_the_balance_down_to_zero_and_no_further(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("miser");

        Assert.Equal(20, (await ChangeGold(server.Api, token, "-10")).Ok()!["gold"]!.GetValue<int>());
        Assert.Equal(0, (await ChangeGold(server.Api, token, "-20")).Ok()!["gold"]!.GetValue<int>());
        Assert.Contains("enough gold", (await ChangeGold(server.Api, token, "-1")).Failed(402));

        Assert.Equal(0, (await server.Api.InfoAsync(token))["gold"]!.GetValue<int>());
    }

    /// <summary>
    /// 403 answers a whole number that is not negative, 402 a spend above the 30 held (-31 is the
    /// first), 400 text that is no 32-bit integer. -2147483648 has no positive int counterpart, so
    /// negating it as an int would overflow.
    /// </summary>
    [DatabaseTheory]
    [InlineData("5", 403)]
    [InlineData("+30", 403)]
    [InlineData("0", 403)]
    [InlineData("-31", 402)]
    [InlineData("-2147483648", 402)]
    [InlineData("99999999999", 400)]
    [InlineData("-1.5", 400)]
    [InlineData("ten", 400)]
    [InlineData("", 400)]
    public async Task Gold_is_never_added_and_never_spent_beyond_the_balance(Backend backend, string change, int code)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("saver");

        (await ChangeGold(server.Api, token, change)).Failed(code);

        Assert.Equal(30, (await server.Api.InfoAsync(token))["gold"]!.GetValue<int>());
    }

    [DatabaseTheory]
    public async Task Concurrent_purchases_never_overdraw_the_balance(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("rusher");

        // The ten requests start without waiting for each other. 30 gold covers three spends of
        // 10, so seven must get 402; which three win is left open.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => ChangeGold(server.Api, token, "-10")));

        Assert.Equal(3, replies.Count(reply => !reply.IsError));
        Assert.All(replies.Where(reply => reply.IsError), reply => Assert.Equal(402, reply.Code));
        Assert.Equal(0, (await server.Api.InfoAsync(token))["gold"]!.GetValue<int>());
    }

    [DatabaseTheory]
    public async Task A_token_only_ever_spends_its_own_users_gold(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var alice = await server.Api.SignUpAsync("alice");
        var mallory = await server.Api.SignUpAsync("mallory");

        // Naming another user in the form changes nothing: the token decides whose gold it is.
        (await server.Api.PostAsync("users/gold_modify", ("token", mallory), ("gold", "-30"), ("user_name", "alice"))).Ok();

        Assert.Equal(30, (await server.Api.InfoAsync(alice))["gold"]!.GetValue<int>());
        Assert.Equal(0, (await server.Api.InfoAsync(mallory))["gold"]!.GetValue<int>());
    }
}
