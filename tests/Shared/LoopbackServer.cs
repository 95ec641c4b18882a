/*
 * Listens on a free loopback port from construction until Dispose. Serve accepts connections and
 * hands each to its own Answer task, which reads the body, records the request, asks Respond for a
 * reply and sends it. The stopping token ties these together: it ends the accept loop and releases
 * replies that hang on purpose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dabble.Testing;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the client's failure paths and wire format: it records every
/// request and answers with whatever <see cref="Respond"/> returns.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string RawUrl, string ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    /// <summary>What to send back. Hang: send nothing (or, with HeadersOnly, only the headers) until the server stops.</summary>
    public sealed record Reply(int Status, string ContentType, byte[] Body, bool Hang = false, bool HeadersOnly = false)
    {
        public static Reply Json(string json, int status = 200) => new(status, "application/json", Encoding.UTF8.GetBytes(json));
        public static Reply Text(string text, int status = 200) => new(status, "text/plain", Encoding.UTF8.GetBytes(text));
        public static readonly Reply Silent = new(200, "text/plain", [], Hang: true);
        public static readonly Reply HeadersThenSilence = new(200, "application/json", [], Hang: true, HeadersOnly: true);
    }

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stopping = new();
    readonly ConcurrentQueue<Request> requests = new();

    public string BaseUrl { get; }
    /// <summary>
    /// Answers run as separate tasks, so a delegate that keeps state can be called from several
    /// threads at once.
    /// </summary>
    public Func<Request, Reply> Respond { get; set; } = _ => Reply.Json("""{"code":200,"msg":"success"}""");
    /// <summary>
    /// Returns a snapshot; requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<Request> Requests => requests.ToArray();

    public LoopbackServer()
    {
        BaseUrl = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(BaseUrl);
        // The listener is started before the constructor returns, so a client can connect to
        // BaseUrl at once.
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>A port nobody listens on, for requests that must find the server down.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is read back before the probe lets go
        // of it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, and that is how the loop ends on
            // Dispose.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a reply that hangs does not keep other requests from being served.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        var request = new Request(context.Request.HttpMethod, context.Request.RawUrl ?? "", context.Request.ContentType ?? "", body.ToArray());
        // Recorded before the reply is chosen, so a request that gets no answer can still be
        // checked.
        requests.Enqueue(request);
        var reply = Respond(request);
        try
        {
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            if (reply.HeadersOnly)
            {
                // Promises 1000 bytes and sends one, so the client has its headers and goes on
                // waiting for the body.
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync("{"u8.ToArray());
                await context.Response.OutputStream.FlushAsync();
            }
            if (reply.Hang)
            {
                // The empty continuation absorbs the cancellation, so the wait ends without
                // throwing and the connection is then aborted.
                await Task.Delay(Timeout.Infinite, stopping.Token).ContinueWith(_ => { });
                context.Response.Abort();
                return;
            }
            context.Response.ContentLength64 = reply.Body.Length;
            await context.Response.OutputStream.WriteAsync(reply.Body);
            context.Response.Close();
        }
        catch (Exception) { /* the client went away */ }
    }

    public void Dispose()
    {
        // Cancelling first releases the hanging replies before the listener closes.
        stopping.Cancel();
        listener.Close();
    }
}
