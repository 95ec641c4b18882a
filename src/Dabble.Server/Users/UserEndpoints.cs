using System.Globalization;
using Dabble.Server.Http;
using Dabble.Server.Security;

namespace Dabble.Server.Users;

internal static class UserEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/users/register", Register);
        app.MapPost("/users/login", Login);
        app.MapPost("/users/get_info", GetInfo);
        app.MapPost("/users/gold_modify", ModifyGold);
    }

    private static async Task<IResult> Register(HttpRequest request, UserStore users, PasswordHasher hasher, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var userName = AccountRules.UserName(form.Text("user_name"));
        var email = AccountRules.Email(form.Text("email"));
        var password = AccountRules.Password(form.Text("password"), options.MinPasswordLength);

        return await users.CreateAsync(userName, email, hasher.Hash(password)) switch
        {
            RegisterResult.Created => Reply.Success("You have registered and can now sign in."),
            RegisterResult.NameTaken => Reply.Failure(409, "That user name is already taken."),
            _ => Reply.Failure(409, "That e-mail address is already registered."),
        };
    }

    private static async Task<IResult> Login(HttpContext context, UserStore users, PasswordHasher hasher, LoginThrottle throttle, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(context.Request, options.MaxUploadBytes);
        var userName = (form.Text("user_name") ?? "").Trim();
        var password = form.Text("password") ?? "";
        if (userName.Length == 0 || password.Length == 0)
            return Reply.Failure(400, "Please enter your user name and password.");

        var nameKey = UserStore.Key(userName);
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (await throttle.BeginAsync(nameKey, address) is not { } attempt)
            return Reply.Failure(429, "Too many failed sign-in attempts. Please wait a few minutes and try again.");

        var user = password.Length <= AccountRules.MaxPasswordLength ? await users.FindByNameAsync(userName) : null;
        var valid = user is null ? hasher.VerifyAgainstDecoy(password) : PasswordHasher.Verify(password, user.PasswordHash);
        // A failure stays counted as it was when the attempt began.
        if (!valid || user is null) return Reply.Failure(401, "Wrong user name or password.");

        await throttle.SucceededAsync(attempt);
        var token = SessionTokens.NewToken();
        await users.AddSessionAsync(user.Id, SessionTokens.Hash(token));
        return Reply.Success("You have signed in.", new { user_name = user.UserName }, token);
    }

    private static async Task<IResult> GetInfo(HttpRequest request, Authenticator auth, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        return Reply.Success("User info", new
        {
            user_name = user.UserName,
            email = user.Email,
            gold = user.Gold,
            gems = user.Gems,
            XP = user.Xp,
            show_nsfw = user.ShowNsfw,
        });
    }

    /// <summary>Gold can only be spent here; it is earned by guessing games.</summary>
    private static async Task<IResult> ModifyGold(HttpRequest request, Authenticator auth, UserStore users, ServerOptions options)
    {
        var form = await FormFields.ReadAsync(request, options.MaxUploadBytes);
        var user = await auth.RequireAsync(form.Text("token"));
        var text = form.Required("gold", "The gold change is missing.").Trim();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var change))
            return Reply.Failure(400, "The gold change must be a whole number.");
        if (change >= 0)
            return Reply.Failure(403, "Gold can only be spent here, not added.");

        var balance = await users.SpendGoldAsync(user.Id, -(long)change);
        return balance is null
            ? Reply.Failure(402, "You do not have enough gold for that.")
            : Reply.Success("Gold spent.", new { gold = balance.Value });
    }
}
