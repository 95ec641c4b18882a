/*
 * Starts servers with small limits and checks when sign-ins, tokens and registrations are
 * accepted, slowed or refused. Tests about time pass a ManualClock in the options and advance it
 * between requests, so the order of advances and calls is part of each scenario. Burst tests send
 * many requests at once to show that the counting holds under concurrency. The rest cover what the
 * limits and accounts are keyed on: the client address, the normalised user name and its
 * look-alike skeleton.
 */
using System.Net;
using Dabble.Server.Security;
using Dabble.Server.Tests.Infrastructure;
using Dapper;

namespace Dabble.Server.Tests;

/// <summary>Failed sign-ins, sessions and registrations, limited per client address; the clock is moved, never waited for.</summary>
public sealed class SignInLimitTests
{
    /// <summary>
    /// A second loopback address, passed to From so that requests are counted apart from those of
    /// server.Api.
    /// </summary>
    private const string Attacker = "127.0.0.2";

    [DatabaseTheory]
    public async Task Failed_sign_ins_slow_down_then_refuse_the_address_but_never_lock_the_owner_out_from_elsewhere(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            options.Clock = clock;
            // With these values two failures are free, then the waits are 10, 20 and 40 seconds,
            // and the fifth failure closes the name to this address.
            options.LoginSlowdownAfter = 2;
            options.LoginSlowdownDelay = TimeSpan.FromSeconds(10);
            options.LoginFailuresPerNameAndAddress = 5;
        });
        await server.Api.SignUpAsync("olga");
        var attacker = server.Api.From(Attacker);

        (await attacker.LoginAsync("olga", "guess 1")).Failed(401);
        (await attacker.LoginAsync("OLGA", "guess 2")).Failed(401);
        // Past the first failures each try waits, twice as long each time; even the right password.
        Assert.Contains("wait 10 seconds", (await attacker.LoginAsync("olga", "guess 3")).Failed(429));
        // A try refused during the wait is not counted as a failure: after two such refusals the
        // wait is still 10 seconds, and it doubles only after the next 401.
        Assert.Contains("wait 10 seconds", (await attacker.LoginAsync("olga")).Failed(429));
        clock.Advance(TimeSpan.FromSeconds(10));
        (await attacker.LoginAsync("olga", "guess 3")).Failed(401);
        Assert.Contains("wait 20 seconds", (await attacker.LoginAsync("olga", "guess 4")).Failed(429));
        clock.Advance(TimeSpan.FromSeconds(20));
        (await attacker.LoginAsync("olga", "guess 4")).Failed(401);
        // This is the third wait, 40 seconds after the fourth failure. The try that follows is the
        // fifth failure and reaches the limit.
        clock.Advance(TimeSpan.FromSeconds(40));
        (await attacker.LoginAsync("olga", "guess 5")).Failed(401);

        // Five failures: this address is refused for the window, however long it waits within it.
        clock.Advance(TimeSpan.FromMinutes(5));
        // The refusal now speaks of minutes, not seconds, which tells the closed window from the
        // doubling waits.
        Assert.Contains("minutes", (await attacker.LoginAsync("olga")).Failed(429));
        // The owner, elsewhere, signs in as ever, and the attacker may still try other names.
        (await server.Api.LoginAsync("olga")).Ok();
        (await attacker.LoginAsync("someone else", "guess")).Failed(401);

        // Twenty minutes have now passed since the fifth failure, 5 and then 15, and the window
        // has run out.
        clock.Advance(TimeSpan.FromMinutes(15));
        (await attacker.LoginAsync("olga")).Ok();
    }

    [DatabaseTheory]
    public async Task Failed_sign_ins_from_one_address_are_limited_across_user_names(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            options.LoginFailuresPerAddress = 4;
            // Set far above the four failures made here, so that the delay never starts and only
            // the hard limit is tested.
            options.LoginAddressSlowdownAfter = 100;
        });
        await server.Api.SignUpAsync("kate");
        var attacker = server.Api.From(Attacker);

        // Each try uses a different name, so no name collects more than one failure and the later
        // 429 can come only from the count for the address.
        for (var i = 0; i < 4; i++) (await attacker.LoginAsync("user" + i, "guess")).Failed(401);

        (await attacker.LoginAsync("kate")).Failed(429);
        (await server.Api.LoginAsync("kate")).Ok();
    }

    [DatabaseTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Right_sign_ins_arriving_together_from_one_address_are_all_let_in(Backend backend, bool oneName)
    {
        await using var server = await LiveServer.StartAsync(backend);
        // With oneName there is a single account that all 40 sign-ins share; otherwise there are
        // 40 accounts with one sign-in each. The index i % names.Count below serves both cases.
        var names = Enumerable.Range(0, oneName ? 1 : Burst).Select(i => "crowd" + i).ToList();
        foreach (var name in names) (await server.Api.RegisterAsync(name, name + "@example.com")).Ok();

        var replies = await Task.WhenAll(Enumerable.Range(0, Burst).Select(i => server.Api.LoginAsync(names[i % names.Count])));

        Assert.All(replies, reply => reply.Ok());
        // Successful sign-ins must leave no row behind once answered, or a crowd behind one
        // address would use up its allowance.
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM login_failures"));
    }

    [DatabaseTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Wrong_sign_ins_arriving_together_are_cut_at_the_limit(Backend backend, bool oneName)
    {
        // Slowdown and refusal start at the same count, so no try is held back by a delay before
        // the limit is reached and the number of 401 replies is exact.
        const int limit = 6;
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            (options.LoginSlowdownAfter, options.LoginFailuresPerNameAndAddress) = (limit, limit);
            (options.LoginAddressSlowdownAfter, options.LoginFailuresPerAddress) = (limit, limit);
        });
        await server.Api.SignUpAsync("target");

        // One name exercises the limit per name and address; forty different names exercise the
        // limit per address. In both cases 6 of the 40 tries get 401 and the other 34 get 429.
        var replies = await Task.WhenAll(Enumerable.Range(0, Burst).Select(i => server.Api.LoginAsync(oneName ? "target" : "name" + i, "guess " + i)));

        // Equality matters in both directions: more than six would mean that concurrent tries
        // slipped past the count, fewer that tries were refused too early.
        Assert.Equal(limit, replies.Count(reply => reply.Code == 401));
        Assert.All(replies.Where(reply => reply.Code != 401), reply => reply.Failed(429));
    }

    /// <summary>
    /// The number of requests sent at once, well above the limit of 6 so that a race in the
    /// counting has room to show.
    /// </summary>
    private const int Burst = 40;

    /// <summary>
    /// The last value says whether both addresses share a key. The first four groups of an IPv6
    /// address are its 64-bit prefix: 2001:db8:1:2 matches itself but not 2001:db8:1:3, and ::1 and
    /// ::2 have the same all-zero prefix. An IPv4 address written in IPv6 form counts as the IPv4
    /// address, not by its prefix, which all such addresses share.
    /// </summary>
    public static TheoryData<string, string, bool> Addresses => new()
    {
        { "2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:fffe", true },
        { "2001:db8:1:2::1", "2001:db8:1:3::1", false },
        { "::ffff:192.0.2.7", "192.0.2.7", true },
        { "192.0.2.7", "192.0.2.8", false },
        { "::1", "::2", true },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_IPv6_client_is_counted_by_its_64_bit_prefix_and_an_IPv4_one_by_its_address(string one, string other, bool same)
    {
        var (first, second) = (ClientAddress.Key(IPAddress.Parse(one)), ClientAddress.Key(IPAddress.Parse(other)));

        Assert.Equal(same, first == second);
    }

    [DatabaseTheory]
    public async Task A_token_expires_when_unused_for_its_lifetime_every_use_renews_it_and_signing_out_revokes_it(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            options.Clock = clock;
            options.SessionLifetime = TimeSpan.FromHours(1);
        });
        var api = server.Api;
        // Three sessions of one account: this one is used regularly, the next is signed out and
        // the third is left unused. Each must meet its own end without affecting the others.
        var kept = await api.SignUpAsync("mia");
        var signedOut = (await api.LoginAsync("mia")).Token;
        var forgotten = (await api.LoginAsync("mia")).Token;

        (await api.LogoutAsync(signedOut)).Ok();
        (await api.PostAsync("users/get_info", ("token", signedOut))).Failed(401);
        (await api.GalleryAsync("my_proj", signedOut)).Failed(401);
        // Signing out of a token that is no session is no error: the outcome is the same.
        (await api.LogoutAsync(signedOut)).Ok();
        (await api.LogoutAsync("never-a-token")).Ok();

        // Each step of 50 minutes is within the hour, so every use keeps the token alive through
        // 150 minutes, while the forgotten token goes unused for all of them.
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(TimeSpan.FromMinutes(50));
            await api.InfoAsync(kept);
        }
        Assert.Contains("sign in again", (await api.PostAsync("users/get_info", ("token", forgotten))).Failed(401));
        // The row left is that of the kept token. Signing out removed one, and the expired one is
        // gone by the time its refusal has been answered.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM sessions"));
        // One minute past the lifetime since the last use in the loop.
        clock.Advance(TimeSpan.FromMinutes(61));
        (await api.PostAsync("users/get_info", ("token", kept))).Failed(401);
    }

    [DatabaseTheory]
    public async Task A_token_used_within_its_lifetime_of_its_last_use_is_never_refused(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            options.Clock = clock;
            options.SessionLifetime = TimeSpan.FromHours(1);
        });
        var token = await server.Api.SignUpAsync("regular");
        await server.Api.InfoAsync(token);

        // A use soon after the last renewal renews nothing; the token still lasts its lifetime from that use.
        clock.Advance(TimeSpan.FromSeconds(30));
        await server.Api.InfoAsync(token);
        // This is 59 minutes 50 seconds after the last use but 60 minutes 20 seconds after the one
        // before it. A lifetime counted strictly from the last stored renewal would refuse the
        // token here.
        clock.Advance(TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(50));

        await server.Api.InfoAsync(token);
    }

    [DatabaseTheory]
    public async Task Registrations_are_limited_per_address_even_in_a_burst_and_refusals_count_too(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            options.Clock = clock;
            // The first registration and the refused duplicate use two of the three attempts,
            // which leaves one for the burst.
            options.RegistrationsPerAddress = 3;
        });
        var api = server.Api;
        (await api.RegisterAsync("first", "first@example.com")).Ok();
        // Finding out that a name or an e-mail is taken is an attempt like any other.
        (await api.RegisterAsync("FIRST", "other@example.com")).Failed(409);

        var burst = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => api.RegisterAsync($"burst{i}", $"burst{i}@example.com")));

        // One more attempt at most; attempts arriving together may refuse each other, never pass together.
        Assert.InRange(burst.Count(reply => !reply.IsError), 0, 1);
        // Every name and e-mail in the burst is new, so the limit is the only expected reason for
        // a refusal.
        Assert.All(burst.Where(reply => reply.IsError), reply => Assert.Contains("Too many accounts", reply.Failed(429)));
        // This name and e-mail are taken, yet the answer is 429 and not 409: once the limit is
        // reached, the reply no longer tells whether an account exists.
        Assert.Contains("Too many accounts", (await api.RegisterAsync("first", "first@example.com")).Failed(429));
        (await server.Api.From(Attacker).RegisterAsync("elsewhere", "elsewhere@example.com")).Ok();
        // An hour empties the address's count, including the attempts that were refused.
        clock.Advance(TimeSpan.FromHours(1));
        (await api.RegisterAsync("later", "later@example.com")).Ok();
        // One account from "first", at most one from the burst, and two from "elsewhere" and
        // "later".
        Assert.Equal(1 + burst.Count(reply => !reply.IsError) + 2, await server.ScalarAsync<long>("SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// The names with 400 hold characters that are invisible, blank or change the direction of
    /// text, and are refused outright. Those with 409 are valid but collide with a taken name,
    /// either once normalised (full-width letters, case, outer or doubled spaces, e followed by a
    /// combining diaeresis) or as look-alikes (a Cyrillic or Greek o, 0 for o, 1 for l).
    /// </summary>
    [DatabaseTheory]
    [InlineData("bob\u200B", 400)]
    [InlineData("\u202Ebob", 400)]
    [InlineData("bo\u00ADb", 400)]
    [InlineData("bo\u2060b", 400)]
    [InlineData("b\u2800ob", 400)]
    [InlineData("bob\u3164", 400)]
    [InlineData("bo\uFE0Fb", 400)]
    [InlineData("bo\u0000b", 400)]
    [InlineData("\uFF42\uFF4F\uFF42", 409)]
    [InlineData("  BOB ", 409)]
    [InlineData("Zoe\u0308", 409)]
    [InlineData("bob  the  builder", 409)]
    [InlineData("b\u043Eb", 409)]
    [InlineData("b\u03BFb", 409)]
    [InlineData("b\u1D0Fb", 409)]
    [InlineData("bob the bui1der", 409)]
    [InlineData("B0B", 409)]
    public async Task User_names_are_normalised_and_look_alikes_are_refused(Backend backend, string name, int code)
    {
        await using var server = await LiveServer.StartAsync(backend);
        // Spaces become dots because the name is also used as the e-mail's local part. The tested
        // name gets an e-mail of its own, so a 409 can come only from the name.
        foreach (var taken in new[] { "bob", "Zoë", "bob the builder" })
            (await server.Api.RegisterAsync(taken, taken.Replace(' ', '.') + "@example.com")).Ok();

        (await server.Api.RegisterAsync(name, "new@example.com")).Failed(code);

        Assert.Equal(3, await server.ScalarAsync<long>("SELECT COUNT(*) FROM users"));
        // A name typed in another form of the same letters signs in to the account.
        (await server.Api.LoginAsync("\uFF42\uFF4F\uFF42")).Ok();
        (await server.Api.LoginAsync("Zoe\u0308")).Ok();
    }

    [Theory]
    [InlineData("\u0430loe x", true)]
    [InlineData("al\u03BFe x", true)]
    [InlineData("al\u1D0Fe x", true)]
    [InlineData("ALOE X", true)]
    [InlineData("aloe y", false)]
    [InlineData("alone x", false)]
    public void Names_that_look_alike_have_one_skeleton(string name, bool alike)
    {
        // Skeletons are compared with each other and not with a fixed text, so their form may
        // change as long as look-alikes still meet. A different letter ("aloe y") or an extra one
        // ("alone x") must keep names apart.
        Assert.Equal(alike, Users.Confusables.Skeleton(name) == Users.Confusables.Skeleton("aloe x"));
    }

    [DatabaseTheory]
    public async Task An_account_from_before_the_look_alike_check_is_given_its_skeleton_at_start(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        await using (var db = await server.OpenDatabaseAsync())
        {
            // The insert leaves name_skeleton out, as in a row written before that column was
            // filled. The hash need not be valid because nobody signs in to this account.
            await db.ExecuteAsync(
                """
                INSERT INTO users (user_name, user_name_key, email, email_key, password_hash, gold, gems, xp, show_nsfw, created_at)
                VALUES ('aloe x', 'aloe x', 'aloe@example.com', 'aloe@example.com', 'x', 30, 0, 0, TRUE, 0)
                """);
        }
        await server.StopAllAsync();

        var restarted = await server.StartInstanceAsync();

        // The first letter is a Cyrillic a, so the name differs from the stored key and only the
        // skeleton can catch it. The e-mail is new, and the message must blame the user name.
        Assert.Contains("user name", (await restarted.RegisterAsync("\u0430loe x", "other@example.com")).Failed(409));
    }

    [DatabaseTheory]
    public async Task An_account_registered_before_names_were_normalised_still_signs_in_by_its_name_as_typed(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        // The word "retro" in full-width letters. Normalising would turn it into plain letters,
        // which match no stored key.
        const string oldName = "\uFF52\uFF45\uFF54\uFF52\uFF4F";
        await using (var db = await server.OpenDatabaseAsync())
        {
            // The key is stored exactly as typed, so the sign-in must also look for the name in
            // that form. The hash is made with the iteration count of the test servers and the
            // password that LoginAsync sends by default.
            await db.ExecuteAsync(
                """
                INSERT INTO users (user_name, user_name_key, email, email_key, password_hash, gold, gems, xp, show_nsfw, created_at)
                VALUES (@oldName, @oldName, 'retro@example.com', 'retro@example.com', @hash, 30, 0, 0, TRUE, 0)
                """,
                new { oldName, hash = new Security.PasswordHasher(LiveServer.TestPasswordIterations).Hash(Api.Password) });
        }

        var login = await server.Api.LoginAsync(oldName);

        Assert.Equal(oldName, login.Ok()!["user_name"]!.GetValue<string>());
    }
}
