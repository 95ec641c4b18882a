namespace Dabble.Server.Http;

/// <summary>
/// One log line per request. The framework's own request logging is switched off because it writes
/// raw paths, and gallery paths carry the sign-in token.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        await next(context);
        if (log.IsEnabled(LogLevel.Information))
            log.Request(context.Request.Method, LogSafe.Path(context.Request.Path), context.Response.StatusCode);
    }
}
