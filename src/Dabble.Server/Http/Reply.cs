using System.Text.Json;

namespace Dabble.Server.Http;

/// <summary>
/// The reply envelope every request gets: code, msg, client_msg, errors, token, data. A failure has
/// msg "error" and the user-facing text first in errors; the HTTP status mirrors code.
/// </summary>
internal static class Reply
{
    // Keys are written exactly as declared (snake_case, "XP"); no naming policy.
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    public static IResult Success(string clientMsg, object? data = null, string token = "") =>
        Results.Json(Body(200, "success", clientMsg, [], token, data), Json, statusCode: 200);

    public static IResult Failure(int code, string message) =>
        Results.Json(FailureBody(code, message), Json, statusCode: code);

    public static async Task WriteFailureAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = code;
        await context.Response.WriteAsJsonAsync(FailureBody(code, message), Json);
    }

    private static object FailureBody(int code, string message) =>
        Body(code, "error", message, [message], "", null);

    private static object Body(int code, string msg, string clientMsg, string[] errors, string token, object? data) =>
        new { code, msg, client_msg = clientMsg, errors, token, data };
}
