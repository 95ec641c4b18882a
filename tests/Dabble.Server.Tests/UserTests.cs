/*
 * Covers accounts from registration to sign-in: what is accepted, what a new user owns, how
 * passwords and tokens are stored and which requests need a token. Most tests act through
 * server.Api and then read the tables directly, to see what a reply does not show. The test of
 * simultaneous guesses starts a second instance on the same database, so its limit must hold
 * across processes. Refused registrations are checked by counting users afterwards.
 */
using System.Globalization;
using Dabble.Server.Tests.Infrastructure;
using Dapper;

namespace Dabble.Server.Tests;

public sealed class UserTests
{
    [DatabaseTheory]
    public async Task A_new_user_registers_signs_in_and_starts_with_30_gold(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);

        (await server.Api.RegisterAsync("Alice", "Alice@Example.com")).Ok();
        // Sign-in is by name, whatever its case; the password is taken exactly as typed.
        var login = await server.Api.LoginAsync("alice");
        login.Ok();
        // 32 bytes in Base64 take 43 characters once the padding is dropped.
        Assert.Equal(43, login.Token.Length);

        var info = await server.Api.InfoAsync(login.Token);
        Assert.Equal("Alice", info["user_name"]!.GetValue<string>());
        Assert.Equal("Alice@Example.com", info["email"]!.GetValue<string>());
        Assert.Equal(30, info["gold"]!.GetValue<int>());
        Assert.Equal(0, info["gems"]!.GetValue<int>());
        Assert.Equal(0, info["XP"]!.GetValue<int>());
        Assert.True(info["show_nsfw"]!.GetValue<bool>());
    }

    /// <summary>
    /// The first three rows clash with the account "bob", whatever the case of name or e-mail. "
    /// ab  " is judged by the two letters left after trimming. In the last row everything is empty,
    /// and the reply must mention the user name.
    /// </summary>
    [DatabaseTheory]
    [InlineData("bob", "other@example.com", Api.Password, 409, "user name")]
    [InlineData("BOB", "other@example.com", Api.Password, 409, "user name")]
    [InlineData("carol", "BOB@EXAMPLE.COM", Api.Password, 409, "e-mail")]
    [InlineData("carol", "carol.example.com", Api.Password, 400, "e-mail")]
    [InlineData("carol", "carol@example.", Api.Password, 400, "e-mail")]
    [InlineData("  ab  ", "carol@example.com", Api.Password, 400, "user name")]
    [InlineData("carol", "carol@example.com", "ab", 400, "password")]
    [InlineData("", "", "", 400, "user name")]
    public async Task Registration_refuses_taken_and_malformed_accounts(Backend backend, string name, string email, string password, int code, string mentioned)
    {
        await using var server = await LiveServer.StartAsync(backend);
        (await server.Api.RegisterAsync("bob", "bob@example.com")).Ok();

        var error = (await server.Api.RegisterAsync(name, email, password)).Failed(code);

        Assert.Contains(mentioned, error);
        // Just the "bob" registered above: a refusal adds no row.
        Assert.Equal(1, await server.ScalarAsync<long>("SELECT COUNT(*) FROM users"));
    }

    [DatabaseTheory]
    public async Task Wrong_password_and_unknown_user_get_the_same_refusal(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        (await server.Api.RegisterAsync("dave", "dave@example.com")).Ok();

        var wrongPassword = (await server.Api.LoginAsync("dave", "not the password")).Failed(401);
        var unknownUser = (await server.Api.LoginAsync("nobody", Api.Password)).Failed(401);
        // A space in front makes it a different password, as passwords are not trimmed.
        var paddedPassword = (await server.Api.LoginAsync("dave", " " + Api.Password)).Failed(401);

        // Equal texts keep a caller from learning which user names exist.
        Assert.Equal(wrongPassword, unknownUser);
        Assert.Equal(wrongPassword, paddedPassword);
    }

    [DatabaseTheory]
    public async Task Passwords_are_stored_as_salted_PBKDF2_hashes(Backend backend)
    {
        // Set here so that the count stored inside the hash can be checked below.
        await using var server = await LiveServer.StartAsync(backend, options => options.PasswordIterations = 100_000);
        (await server.Api.RegisterAsync("erin", "erin@example.com")).Ok();
        (await server.Api.RegisterAsync("frank", "frank@example.com")).Ok();

        await using var db = await server.OpenDatabaseAsync();
        var hashes = (await db.QueryAsync<string>("SELECT password_hash FROM users ORDER BY id")).ToList();

        foreach (var hash in hashes)
        {
            // The fields are separated by '$': the scheme, the iteration count, then the salt in
            // Base64, which must decode to 16 bytes. Keeping the count beside the hash lets a
            // later sign-in repeat the same work.
            var parts = hash.Split('$');
            Assert.Equal("pbkdf2-sha256", parts[0]);
            Assert.True(int.Parse(parts[1], CultureInfo.InvariantCulture) >= 100_000);
            Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
            Assert.DoesNotContain(Api.Password, hash);
        }
        // Same password, different salts, different hashes.
        Assert.NotEqual(hashes[0], hashes[1]);
        (await server.Api.LoginAsync("erin")).Ok();
    }

    [DatabaseTheory]
    public async Task Tokens_are_random_per_sign_in_and_stored_only_as_hashes(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var first = await server.Api.SignUpAsync("gina");
        var second = (await server.Api.LoginAsync("gina")).Token;

        Assert.NotEqual(first, second);
        // The token's '-' and '_' are turned back into '+' and '/', and one '=' brings 43
        // characters to 44, a multiple of four as Base64 decoding requires.
        foreach (var token in new[] { first, second })
        {
            // 256 random bits, URL-safe so they can travel as a path segment.
            Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);
            // The % signs look for the token anywhere in the column. A '_' inside the token
            // matches any character in LIKE, which can only widen the search, so a count of 0
            // still holds.
            Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE token_hash LIKE @t", new { t = "%" + token + "%" }));
            await server.Api.InfoAsync(token);
        }
        // The second sign-in added a session and did not replace the first.
        Assert.Equal(2, await server.ScalarAsync<long>("SELECT COUNT(*) FROM sessions"));
    }

    [DatabaseTheory]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Requests_that_act_for_a_user_refuse_a_missing_or_unknown_token(Backend backend, string token)
    {
        await using var server = await LiveServer.StartAsync(backend);
        await server.Api.SignUpAsync("hank");

        // All the paths get the same fields, including those that just some of them need, so that
        // the token is what earns the refusal.
        foreach (var path in new[] { "users/get_info", "users/gold_modify", "games/game1/open", "games/game1/submit", "games/game1/delete" })
            (await server.Api.PostAsync(path, ("token", token), ("gold", "-1"), ("game_id", "1"), ("guesses", "dog"))).Failed(401);
        (await server.Api.UploadAsync(TestPictures.Png(20, 20), "x.png", ("token", token), ("name", "x"))).Failed(401);
        (await server.Api.GalleryAsync("my_proj", token)).Failed(401);
        (await server.Api.GalleryAsync("my_games", token)).Failed(401);
    }

    [DatabaseTheory]
    public async Task Simultaneous_guesses_at_a_password_on_two_servers_get_no_more_tries_than_the_limit(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend, options =>
        {
            options.LoginFailuresPerNameAndAddress = 3;
            // Far above the limit of three, so that no slowdown answers 429 before the limit does.
            options.LoginSlowdownAfter = 100;
        });
        var other = await server.StartInstanceAsync();
        await server.Api.SignUpAsync("lena");

        // Even numbers go to the first instance and odd ones to the second, 12 each, all counted
        // under one name and address.
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            (i % 2 == 0 ? server.Api : other).LoginAsync("lena", "guess " + i)));

        // A reply other than "too many" means the password was really checked. Attempts that arrive
        // together may also block one another, so fewer than three can get through, never more.
        var checkedOnes = replies.Count(reply => reply.Code != 429);
        Assert.InRange(checkedOnes, 1, 3);
        // Uses up what the burst left: if two guesses were checked, one more gets 401. Then even
        // the right password is refused. This works because the guesses answered with 429 were not
        // counted as failures.
        for (var i = checkedOnes; i < 3; i++) (await other.LoginAsync("lena", "late guess")).Failed(401);
        (await other.LoginAsync("lena")).Failed(429);
    }

    [DatabaseTheory]
    public async Task A_sign_in_under_a_huge_made_up_name_stores_no_more_of_it_than_a_real_name_could_hold(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);

        (await server.Api.LoginAsync(new string('x', 100_000))).Failed(401);

        // The key may hold at most 100 characters although 100,000 were sent, so made-up names
        // cannot bloat the table. The lower bound shows that the failure was recorded at all.
        Assert.InRange(await server.ScalarAsync<long>("SELECT MAX(LENGTH(attempt_key)) FROM login_failures"), 1, 100);
    }
}
