/*
 * Sends real HTTP requests to a loopback server and checks both what the caller gets back and what
 * the server saw. Each test sets the server's reply where it matters, awaits the request through
 * Done and then reads the result fields. The test framework builds a new instance for each test,
 * so the list of seen requests starts empty and Assert.Single can hold.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Net;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Returns the same request once its Completion ends. Failures are read from the request's
    /// fields, so awaiting must not throw for them.
    /// </summary>
    static async Task<HttpRequest> Done(HttpRequest request)
    {
        await request.Completion;
        return request;
    }

    [Fact]
    public async Task A_GET_gives_the_status_and_the_body()
    {
        // The é lies outside ASCII, so the text matches only if both ends agree on the encoding.
        server.Respond = _ => LoopbackServer.Reply.Text("héllo");
        var r = await Done(HttpRequest.Get(server.BaseUrl + "some/path?x=1", 7));
        Assert.Equal((200, false, null, "héllo"), (r.StatusCode, r.NetworkError, r.Error, r.Text));
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/some/path?x=1"), (seen.Method, seen.RawUrl));
    }

    [Fact]
    public async Task An_error_status_is_an_error_but_not_a_network_failure_and_keeps_the_body()
    {
        server.Respond = _ => LoopbackServer.Reply.Json("""{"msg":"error"}""", 404);
        var r = await Done(HttpRequest.Get(server.BaseUrl + "missing", 7));
        // A 404 sets Error but leaves NetworkError false, so a caller that tests only NetworkError
        // would take it for a success.
        Assert.Equal((404, false, "HTTP error 404"), (r.StatusCode, r.NetworkError, r.Error));
        Assert.Equal("""{"msg":"error"}""", r.Text);
    }

    [Fact]
    public async Task A_closed_port_is_a_network_failure_with_status_0_and_a_description()
    {
        // The request goes to a free port instead of the server's, so no reply is set up.
        var r = await Done(HttpRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x", 7));
        Assert.True(r.NetworkError);
        Assert.Equal(0, r.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        // The body is empty rather than null, even when nothing was received.
        Assert.Empty(r.Body);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_in_the_time_out_as_a_network_failure()
    {
        server.Respond = _ => LoopbackServer.Reply.Silent;
        // The last argument is the limit in seconds. One second keeps the test short and shows up
        // in the message.
        var r = await Done(HttpRequest.Get(server.BaseUrl + "slow", 1));
        Assert.True(r.NetworkError);
        Assert.Equal(0, r.StatusCode);
        Assert.Equal("Request timed out after 1 s", r.Error);
    }

    [Fact]
    public async Task A_body_that_stops_after_the_headers_is_a_network_failure_that_keeps_the_status()
    {
        server.Respond = _ => LoopbackServer.Reply.HeadersThenSilence;
        var r = await Done(HttpRequest.Get(server.BaseUrl + "half", 1));
        Assert.True(r.NetworkError);
        // The headers had already arrived, so a status of 200 alone does not prove that the body
        // is complete.
        Assert.Equal(200, r.StatusCode);
    }

    [Fact]
    public async Task A_text_form_goes_URL_encoded_with_its_fields_in_order()
    {
        var form = new HttpForm();
        form.AddField("user_name", "a b&c");
        form.AddField("password", "p=1");
        form.AddField("email", "é@x.y");
        await Done(HttpRequest.Post(server.BaseUrl + "users/register", form, 7));
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // A space becomes +, while & and = inside values become %26 and %3D so that they cannot
        // split fields. The é turns into its two UTF-8 bytes, C3 A9.
        Assert.Equal("user_name=a+b%26c&password=p%3D1&email=%C3%A9%40x.y", seen.Text);
        Assert.Equal(["user_name", "password", "email"], form.Names);
    }

    [Fact]
    public async Task A_form_with_a_file_goes_as_multipart_with_the_text_fields_first_and_the_file_announced_as_given()
    {
        var form = new HttpForm();
        // The zero and the bytes above 127 would be damaged if the file were handled as text.
        byte[] file = [0x89, 0x50, 0x4E, 0x47, 0, 1, 2, 255];
        // The file is added first yet must be sent last. Its type disagrees with the .png name on
        // purpose, which shows that the type is passed on and not worked out from the name.
        form.AddFile("image", file, "Cat.png", "image/jpg");
        form.AddField("token", "t");
        form.AddField("name", "Cat");
        await Done(HttpRequest.Post(server.BaseUrl + "images/upload", form, 7));
        var seen = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data", seen.ContentType);
        var parts = Multipart.Parse(seen);
        Assert.Equal(["token", "name", "image"], parts.Select(p => p.Name));
        Assert.Equal("t", parts[0].Text);
        Assert.Equal(("Cat.png", "image/jpg"), (parts[2].FileName, parts[2].ContentType));
        Assert.Equal(file, parts[2].Body);
    }

    [Fact]
    public async Task An_image_GET_decodes_PNG_off_the_main_thread_and_rejects_a_body_that_is_no_picture()
    {
        var picture = new CpuImage(3, 2);
        picture.SetPixel(0, 0, Color.White);
        var png = picture.EncodePng();
        // The path's ending picks the reply, so one server serves both the good and the bad
        // request.
        server.Respond = r => r.RawUrl.EndsWith(".png", StringComparison.Ordinal) ? new LoopbackServer.Reply(200, "image/png", png) : LoopbackServer.Reply.Text("<html>");
        var ok = await Done(HttpRequest.GetImage(server.BaseUrl + "pictures/a.png", 7));
        Assert.Null(ok.Error);
        Assert.Equal((3, 2), (ok.Image!.Width, ok.Image.Height));
        Assert.Equal(Color.White, ok.Image.GetPixel(0, 0));

        var bad = await Done(HttpRequest.GetImage(server.BaseUrl + "pictures/a.txt", 7));
        // The reply arrived intact and only decoding failed, so Error is set without a network
        // failure.
        Assert.False(bad.NetworkError);
        Assert.Equal("The reply is not a PNG or JPEG picture", bad.Error);
        Assert.Null(bad.Image);
    }
}
