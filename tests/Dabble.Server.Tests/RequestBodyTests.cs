/*
 * Posts broken and oversized bodies to images/upload over plain HttpClient, since the tests need
 * control of the raw bytes and headers. Each test starts its own SQLite server with one option
 * changed: a capturing logger for the malformed bodies, a small upload limit for the large one.
 * The reply is then checked for its status and for the matching envelope text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Dabble.Server.Tests.Infrastructure;
using Microsoft.Extensions.Logging;

namespace Dabble.Server.Tests;

/// <summary>Bodies that are broken or too large get the envelope with a clear code, and a broken one a warning without a stack.</summary>
public sealed class RequestBodyTests
{
    /// <summary>
    /// Fixed, so that the handwritten bodies and the Content-Type header name the same boundary.
    /// </summary>
    private const string Boundary = "dabble-boundary";

    private static string Part(string name, string value) =>
        $"--{Boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n";

    /// <summary>
    /// The first string only labels the case; the second is the body, ending too early in two cases
    /// and lacking part headers in the third.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "cut before the closing boundary", Part("token", "abc") + $"--{Boundary}\r\nContent-Disposition: form-data; name=\"image\"; filename=\"x.png\"\r\n\r\n\u0089PNG" },
        { "cut inside the part headers", Part("token", "abc") + $"--{Boundary}\r\nContent-Disposition: form-da" },
        { "a part without headers", $"--{Boundary}\r\n\r\nvalue\r\n--{Boundary}--\r\n" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_multipart_body_is_a_400_envelope_logged_as_a_warning_without_a_stack(string kind, string body)
    {
        var log = new CapturingLoggerProvider();
        using var logging = LoggerFactory.Create(builder => builder.AddProvider(log));
        await using var server = await LiveServer.StartAsync(Backend.Sqlite, options => options.LoggerFactory = logging);
        using var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data") { Parameters = { new("boundary", Boundary) } };
        using var http = new HttpClient();

        using var response = await http.PostAsync(server.Api.BaseUrl + "images/upload", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"msg\":\"error\"", await response.Content.ReadAsStringAsync());
        // Only lines about this request count, so start-up messages cannot satisfy or spoil the
        // checks.
        var lines = log.Lines.Where(line => line.Contains("/images/upload")).ToList();
        Assert.Contains(lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("400"));
        // "   at " is how .NET begins each frame of a stack trace.
        Assert.DoesNotContain(lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.Contains("   at "));
        Assert.True(lines.Count > 0, kind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_upload_limit_is_a_413_whether_or_not_it_says_its_length(bool chunked)
    {
        // The picture below is 3,000,000 bytes, thirty times this limit.
        await using var server = await LiveServer.StartAsync(Backend.Sqlite, options => options.MaxUploadBytes = 100_000);
        var token = await server.Api.SignUpAsync("hoarder");
        using var form = new MultipartFormDataContent(Boundary);
        form.Add(new StringContent(token), "token");
        form.Add(new ByteArrayContent(new byte[3_000_000]), "image", "big.png");
        // Both cases send these same bytes, so they differ only in whether the length is
        // announced.
        var bytes = await form.ReadAsByteArrayAsync();
        using HttpContent content = chunked ? new UnknownLengthContent(bytes) : new ByteArrayContent(bytes);
        // Neither content class sets a type itself, and without the form's header the server would
        // not learn the boundary.
        content.Headers.ContentType = form.Headers.ContentType;
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Api.BaseUrl + "images/upload") { Content = content };
        // The refusal may come before the body is sent: asking first, the client reads it rather than
        // meeting a connection closed while it still writes.
        request.Headers.ExpectContinue = true;

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("\"code\":413", await response.Content.ReadAsStringAsync());
        // Confirms that the request really went out in the form the case is about, chunked or with
        // a length.
        Assert.Equal(chunked, response.RequestMessage!.Headers.TransferEncodingChunked == true);
    }

    /// <summary>A body that does not say its length, so it is sent chunked.</summary>
    private sealed class UnknownLengthContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false leaves out Content-Length, which makes HttpClient fall back to chunked
        /// transfer over HTTP/1.1.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
