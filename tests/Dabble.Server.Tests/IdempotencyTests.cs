/*
 * Sends the same purchase or upload more than once and checks that an idempotency key makes the
 * repeats harmless. Spend and Upload build the requests, with or without a key, and the tests
 * compare the replies with the gold balance or the number of stored images. Repeats are sent both
 * one after another and at the same time. Expected balances count down from the 30 gold a new user
 * has.
 */
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

/// <summary>A retry sent with the key of a request that succeeded gets that request's reply and changes nothing again.</summary>
public sealed class IdempotencyTests
{
    /// <summary>
    /// Without a key the field is left out altogether, not sent empty. The gold is a signed change,
    /// so "-10" spends ten.
    /// </summary>
    private static Task<ServerReply> Spend(Api api, string token, string gold, string? key) => key is null
        ? api.PostAsync("users/gold_modify", ("token", token), ("gold", gold))
        : api.PostAsync("users/gold_modify", ("token", token), ("gold", gold), ("idempotency_key", key));

    private static Task<ServerReply> Upload(Api api, string token, string title, string? key)
    {
        (string, string)[] fields = [("token", token), ("name", title), ("game_type", "0")];
        return api.UploadAsync(TestPictures.Png(60, 40), title + ".png", key is null ? fields : [.. fields, ("idempotency_key", key)]);
    }

    [DatabaseTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_purchase_retried_with_its_key_spends_once_and_answers_the_first_result(Backend backend, bool together)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("shopper");

        // Task.WhenAll starts eight requests without waiting for any reply, so they can overlap on
        // the server; the other case sends the second only after the first has been answered.
        var replies = together
            ? await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Spend(server.Api, token, "-10", "spin-1")))
            : [await Spend(server.Api, token, "-10", "spin-1"), await Spend(server.Api, token, "-10", "spin-1")];

        // 30 - 10 = 20 for every reply. Eight real spends would need 80 gold, so repeats that were
        // not recognised would show lower balances or fail.
        Assert.All(replies, reply => Assert.Equal(20, reply.Ok()!["gold"]!.GetValue<long>()));
        Assert.Equal(20, (await server.Api.InfoAsync(token))["gold"]!.GetValue<long>());
        // Another key is another purchase, and a request without one is as it always was.
        Assert.Equal(10, (await Spend(server.Api, token, "-10", "spin-2")).Ok()!["gold"]!.GetValue<long>());
        // With no key the spend is carried out again, 10 - 10 = 0, which leaves nothing for the
        // next one.
        Assert.Equal(0, (await Spend(server.Api, token, "-10", null)).Ok()!["gold"]!.GetValue<long>());
        (await Spend(server.Api, token, "-10", null)).Failed(402);
    }

    [DatabaseTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_upload_retried_with_its_key_is_stored_once_and_answers_the_first_result(Backend backend, bool together)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("uploader");

        var replies = together
            ? await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Upload(server.Api, token, "once", "upload-1")))
            : [await Upload(server.Api, token, "once", "upload-1"), await Upload(server.Api, token, "once", "upload-1")];

        // Any reply can serve as the reference, even when they raced, because all must have
        // identical JSON.
        var first = replies[0].Ok()!.ToJsonString();
        Assert.All(replies, reply => Assert.Equal(first, reply.Ok()!.ToJsonString()));
        // Counted in the database, since matching replies alone would not reveal a second stored
        // row.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
        (await Upload(server.Api, token, "twice", null)).Ok();
        (await Upload(server.Api, token, "twice", null)).Ok();
        // One keyed upload plus two without a key; the shared title "twice" does not make them
        // one.
        Assert.Equal(3, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
    }

    [DatabaseTheory]
    public async Task A_key_belongs_to_its_user_and_a_failure_is_not_kept(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var (rich, poor) = (await server.Api.SignUpAsync("rich"), await server.Api.SignUpAsync("poor"));

        (await Spend(server.Api, poor, "-40", "buy")).Failed(402);
        // Both users send the key "buy", and this spend must go through on its own account: 30 -
        // 30 = 0.
        Assert.Equal(0, (await Spend(server.Api, rich, "-30", "buy")).Ok()!["gold"]!.GetValue<long>());
        // The earlier attempt with this key was refused for lack of gold, so the key is still free
        // and a smaller spend runs: 30 - 25 = 5.
        Assert.Equal(5, (await Spend(server.Api, poor, "-25", "buy")).Ok()!["gold"]!.GetValue<long>());
        (await Spend(server.Api, poor, "-1", new string('k', 101))).Failed(400);
        (await Spend(server.Api, poor, "-1", "two words")).Failed(400);
        // The two malformed keys, one of 101 characters and one with a space, were refused before
        // spending, so the balance is 5 and not 3.
        Assert.Equal(5, (await server.Api.InfoAsync(poor))["gold"]!.GetValue<long>());
    }
}
