/*
 * Wraps the later request handlers and answers their exceptions with a failure reply. A
 * ClientError's message goes to the user unchanged; other exceptions give fixed wording and leave
 * their details to the log. Once the response has started it cannot be replaced, so the filters
 * let the exception travel on.
 */
namespace Dabble.Server.Http;

/// <summary>Turns every failure, expected or not, into the reply envelope.</summary>
internal sealed class ErrorEnvelopeMiddleware(RequestDelegate next, ILogger<ErrorEnvelopeMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ClientError error) when (!context.Response.HasStarted)
        {
            // Without a LogReason the refusal is answered but not logged here.
            if (error.LogReason is { } reason) Warn(context, error.Code, reason);
            await Reply.WriteFailureAsync(context, error.Code, error.Message);
        }
        catch (BadHttpRequestException error) when (!context.Response.HasStarted)
        {
            Warn(context, error.StatusCode, error.Message);
            var message = error.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request is too large."
                : "The request could not be read.";
            await Reply.WriteFailureAsync(context, error.StatusCode, message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception error) when (!context.Response.HasStarted)
        {
            // A cancellation while the client is still connected also lands here, because the
            // catch above takes only aborted requests.
            log.UnhandledError(error, context.Request.Method, LogSafe.Path(context.Request.Path));
            await Reply.WriteFailureAsync(context, 500, "Something went wrong on the server. Please try again later.");
        }
    }

    private void Warn(HttpContext context, int status, string reason) =>
        log.RequestRefused(context.Request.Method, LogSafe.Path(context.Request.Path), status, LogSafe.Text(reason));
}
