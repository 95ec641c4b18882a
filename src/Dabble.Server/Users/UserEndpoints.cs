/*
 * Serves the account requests: registering, signing in and out, reading one's own figures and
 * spending gold. Each handler reads the form first, then checks its input, and only then reaches
 * the stores. Login hands out a token and stores its hash; GetInfo and ModifyGold send that token
 * through Authenticator to find the user, while Logout only revokes it. Refusals are either
 * returned as Reply.Failure or thrown as ClientError by the helpers. The handlers keep no state of
 * their own.
 */
using System.Globalization;
using Dabble.Server.Games;
using Dabble.Server.Http;
using Dabble.Server.Security;

namespace Dabble.Server.Users;

internal static class UserEndpoints
{
    /// <summary>
    /// Shared by each refusal that concerns the name or the password, so the reply does not tell
    /// which of them was wrong.
    /// </summary>
    private const string WrongNameOrPassword = "Wrong user name or password.";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/users/register", Register);
        app.MapPost("/users/login", Login);
        app.MapPost("/users/logout", Logout);
        app.MapPost("/users/get_info", GetInfo);
        app.MapPost("/users/gold_modify", ModifyGold);
    }

    private static async Task<IResult> Register(
        HttpContext context, UserStore users, PasswordHasher hasher, RegistrationLimit limit, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(context.Request, options.MaxUploadBytes);
        // These three throw ClientError on bad input, before the limit is asked, so a mistyped
        // form does not use up one of the address's registrations.
        var userName = AccountRules.UserName(form.Text("user_name"));
        var email = AccountRules.Email(form.Text("email"));
        var password = AccountRules.Password(form.Text("password"), options.MinPasswordLength);

        // Every attempt counts, refused ones too: trying e-mail addresses to learn who is registered
        // is as limited as making accounts.
        if (!await limit.BeginAsync(ClientAddress.Key(context.Connection.RemoteIpAddress)))
            return Reply.Failure(429, "Too many accounts have been registered from your network. Please try again later.");
        // Hashing is slow by design, so it comes after the limit. CreateAsync does its own check
        // for taken names and addresses, including a race with another registration.
        var result = await users.CreateAsync(userName, email, hasher.Hash(password));
        return result switch
        {
            RegisterResult.Created => Reply.Success("You have registered and can now sign in."),
            RegisterResult.NameTaken => Reply.Failure(409, "That user name is already taken."),
            _ => Reply.Failure(409, "That e-mail address is already registered."),
        };
    }

    private static async Task<IResult> Login(
        HttpContext context, UserStore users, SessionStore sessions, PasswordHasher hasher, LoginThrottle throttle, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(context.Request, options.MaxUploadBytes);
        // NormalName, unlike UserName, does not throw: a name of the wrong length simply finds no
        // account.
        var userName = AccountRules.NormalName(form.Text("user_name"));
        var password = form.Text("password") ?? "";
        if (userName.Length == 0 || password.Length == 0)
            return Reply.Failure(400, "Please enter your user name and password.");
        // No account has such a name; nothing of it is stored or counted.
        if (!AccountRules.IsVisible(userName)) return Reply.Failure(401, WrongNameOrPassword);

        // The key is lower-cased, so "Bob" and "bob" share one count of failures. Once an attempt
        // is granted, each path below must report it as failed or succeeded.
        var gate = await throttle.BeginAsync(UserStore.Key(userName), ClientAddress.Key(context.Connection.RemoteIpAddress), context.RequestAborted);
        if (gate.Attempt is not { } attempt) return Refused(gate);

        UserRow? user;
        try
        {
            user = await CheckPasswordAsync(users, hasher, userName, form.Text("user_name") ?? "", password);
        }
        catch
        {
            // An error during the check, such as a failing database, still closes the attempt as a
            // failure before it travels on.
            await throttle.FailedAsync(attempt);
            throw;
        }
        if (user is null)
        {
            await throttle.FailedAsync(attempt);
            return Reply.Failure(401, WrongNameOrPassword);
        }

        await throttle.SucceededAsync(attempt);
        // The plain token exists only in this reply; the store gets its hash, which Authenticator
        // computes again from the token sent with later requests.
        var token = SessionTokens.NewToken();
        await sessions.AddAsync(user.Id, SessionTokens.Hash(token));
        return Reply.Success("You have signed in.", new { user_name = user.UserName }, token);
    }

    /// <summary>The account when the password is right; a miss costs as long as a wrong password.</summary>
    private static async Task<UserRow?> CheckPasswordAsync(UserStore users, PasswordHasher hasher, string userName, string typed, string password)
    {
        // Registration refuses passwords over the maximum, so none can match and the lookup is
        // skipped. Otherwise the normalised name is tried first. The typed one follows only if its
        // key differs: "a  b" with two spaces is normalised to "a b", so both are tried, while a
        // mere difference in case costs no second query.
        var user = password.Length > AccountRules.MaxPasswordLength ? null
            : await users.FindByNameAsync(userName)
            // Accounts registered before names were normalised keep the name as it was typed.
            ?? (UserStore.Key(typed) != UserStore.Key(userName) ? await users.FindByNameAsync(typed) : null);
        // Without an account the decoy check is run for its time alone: user is null then, so null
        // is returned whatever it answers.
        var valid = user is null ? hasher.VerifyAgainstDecoy(password) : PasswordHasher.Verify(password, user.PasswordHash);
        return valid ? user : null;
    }

    private static IResult Refused(LoginGate gate)
    {
        if (gate.Busy) return Reply.Failure(429, "Too many sign-ins at once. Please try again in a moment.");
        // Rounded up, so a remaining 0.2 seconds reads as 1 and nobody is told to return too
        // early. Above 120 seconds the minutes are rounded up too: 121 gives (121 + 59) / 60 = 3.
        var seconds = (int)Math.Ceiling(gate.Wait.TotalSeconds);
        return Reply.Failure(429, seconds <= 120
            ? $"Too many failed sign-in attempts. Please wait {seconds} seconds and try again."
            : $"Too many failed sign-in attempts. Please wait {(seconds + 59) / 60} minutes and try again.");
    }

    /// <summary>Ends the session of the token sent; a token that is already invalid is simply no session.</summary>
    private static async Task<IResult> Logout(HttpRequest request, SessionStore sessions, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var token = form.Text("token") ?? "";
        // An empty or over-long token cannot name a session, so it is not hashed, and the reply is
        // the same success.
        if (token.Length is > 0 and <= SessionTokens.MaxLength) await sessions.RevokeAsync(SessionTokens.Hash(token));
        return Reply.Success("You have signed out.");
    }

    private static async Task<IResult> GetInfo(HttpRequest request, Authenticator auth, GameStore games, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        // Throws a 401 ClientError for a missing or unknown token, so user is not null from here
        // on.
        var user = await auth.RequireAsync(form.Text("token"));
        var drawerToday = await games.DrawerEarnedTodayAsync(user.Id);
        return Reply.Success("User info", new
        {
            user_name = user.UserName,
            email = user.Email,
            gold = user.Gold,
            gems = user.Gems,
            XP = user.Xp,
            show_nsfw = user.ShowNsfw,
            spins_left = user.SpinsLeft,
            drawer_gold_today = drawerToday,
            drawer_gold_cap = options.DrawerDailyCap,
        });
    }

    /// <summary>Gold can only be spent here; it is earned by guessing games and by having one's games guessed.</summary>
    private static async Task<IResult> ModifyGold(HttpRequest request, Authenticator auth, UserStore users, IdempotentReplies replies, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var key = IdempotentReplies.KeyOf(form);
        // A repeated request gets its first reply before anything else is checked; otherwise a
        // retry could be refused because the first one had already spent the gold.
        if (await replies.FindAsync(user.Id, key) is { } first) return first;
        var text = form.Required("gold", "The gold change is missing.").Trim();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var change))
            return Reply.Failure(400, "The gold change must be a whole number.");
        // Zero is refused along with positive numbers, so the amount passed on is at least 1.
        if (change >= 0)
            return Reply.Failure(403, "Gold can only be spent here, not added.");

        // A change of -25 spends 25. The cast comes before the negation because -2147483648 has no
        // positive counterpart in an int. The balance is tested inside the update itself, so
        // simultaneous requests cannot overdraw it; null means it did not cover the amount.
        return await users.SpendGoldAsync(user.Id, -(long)change, key, balance => ("Gold spent.", new { gold = balance }))
            ?? Reply.Failure(402, "You do not have enough gold for that.");
    }
}
