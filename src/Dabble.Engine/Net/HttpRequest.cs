using System.Collections;
using System.Text;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.Engine.Net;

/// <summary>
/// One HTTP request running as a task. A routine waits for it with <see cref="Wait"/> and reads the
/// outcome on the main thread: the status code, whether the exchange failed at the network level,
/// the body and, for <see cref="GetImage"/>, the decoded picture.
/// </summary>
public sealed class HttpRequest
{
    const long MaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>A server that does not take the connection by then is reported as unreachable, well before the request's own time-out.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = ConnectTimeout })
    {
        // Each request has its own time-out; see Run.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    GpuTexture? texture;

    public string Url { get; }
    /// <summary>Completes when the outcome is known; it never faults.</summary>
    public Task Completion { get; }
    public bool IsDone => Completion.IsCompleted;
    /// <summary>The HTTP status of the reply; 0 when no reply came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>No HTTP exchange completed: no connection, a broken connection, or the time-out.</summary>
    public bool NetworkError { get; private set; }
    /// <summary>Why the request did not give what was asked (network failure, error status, not an image); null on success.</summary>
    public string? Error { get; private set; }
    public byte[] Body { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Body);
    /// <summary>The decoded picture of an image request, decoded off the main thread.</summary>
    public CpuImage? Image { get; private set; }

    HttpRequest(string url, Func<HttpRequestMessage> message, int timeoutSeconds, bool decodeImage)
    {
        Url = url;
        Completion = Task.Run(() => Run(message, timeoutSeconds, decodeImage));
    }

    public static HttpRequest Get(string url, int timeoutSeconds) =>
        new(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeoutSeconds, decodeImage: false);

    /// <summary>A GET whose body must be a PNG or JPEG picture.</summary>
    public static HttpRequest GetImage(string url, int timeoutSeconds) =>
        new(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeoutSeconds, decodeImage: true);

    public static HttpRequest Post(string url, HttpForm form, int timeoutSeconds) =>
        new(url, () => PostMessage(url, form), timeoutSeconds, decodeImage: false);

    static HttpRequestMessage PostMessage(string url, HttpForm form)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() };
        // A picture upload asks first, so a server that refuses it (too large) answers before the
        // body is sent rather than closing the connection under it.
        if (form.IsMultipart) message.Headers.ExpectContinue = true;
        return message;
    }

    /// <summary>
    /// Waits until the request is done, and at least one frame, so the caller resumes in a later
    /// frame; the loop rests meanwhile and draws a frame when the reply is in.
    /// </summary>
    public IEnumerator Wait()
    {
        yield return Completion;
    }

    /// <summary>The picture of an image request on the GPU, uploaded on first use; main thread only.</summary>
    public GpuTexture? Texture => Image == null ? null : texture ??= Image.Upload();

    bool IsErrorStatus => StatusCode >= 400;

    async Task Run(Func<HttpRequestMessage> makeMessage, int timeoutSeconds, bool decodeImage)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var message = makeMessage();
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            StatusCode = (int)reply.StatusCode;
            Body = await ReadBody(reply.Content, timeout.Token);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail($"Request timed out after {timeoutSeconds} s");
            return;
        }
        catch (Exception e)
        {
            // Whatever went wrong (no connection, a broken reply, an unusable URL), no HTTP exchange completed.
            Fail(e.Message);
            return;
        }
        if (IsErrorStatus)
        {
            Error = $"HTTP error {StatusCode}";
            return;
        }
        if (decodeImage) DecodeImage();
    }

    static async Task<byte[]> ReadBody(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxBodyBytes) throw new HttpRequestException($"The reply is larger than {MaxBodyBytes} bytes");
        await using var stream = await content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) throw new HttpRequestException($"The reply is larger than {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    void DecodeImage()
    {
        try { Image = CpuImage.Decode(Body); }
        catch (Exception e) { Log.Error($"Decoding the picture from {Url} failed: {e.Message}"); }
        if (Image == null) Error = "The reply is not a PNG or JPEG picture";
    }

    void Fail(string description)
    {
        NetworkError = true;
        Error = description;
    }
}
