/*
 * Checks that the server answers in one reply format even when a request is wrong or the server
 * itself fails. The tests start a live server and send it unknown paths, wrong methods, unreadable
 * bodies and an upload that can't be stored. They then check the envelope's keys, its code and its
 * error text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Dabble.Server.Tests.Infrastructure;

namespace Dabble.Server.Tests;

public sealed class EnvelopeTests
{
    /// <summary>
    /// The keys are compared as a sequence, so their order in the reply counts too.
    /// </summary>
    private static readonly string[] Keys = ["code", "msg", "client_msg", "errors", "token", "data"];

    [DatabaseTheory]
    public async Task Every_reply_is_the_envelope_also_for_unknown_requests_and_wrong_methods(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var api = server.Api;

        // An unknown path gives 404, a known path with the wrong method 405, and a registration
        // without fields 400.
        var replies = new[]
        {
            (await api.GetAsync("categories/"), 200),
            (await api.GetAsync("no/such/request"), 404),
            (await api.PostAsync("users/nothing"), 404),
            (await api.GetAsync("users/register"), 405),
            (await api.PostAsync("categories/"), 405),
            (await api.PostAsync("users/register"), 400),
        };

        foreach (var (reply, code) in replies)
        {
            Assert.Equal(Keys, reply.Body.Select(pair => pair.Key));
            Assert.Equal(code, reply.Code);
            if (code != 200) reply.Failed(code);
        }
    }

    [DatabaseTheory]
    public async Task A_body_that_is_not_a_form_is_answered_with_a_clear_error(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        using var json = new StringContent("{\"user_name\":\"x\"}", Encoding.UTF8, "application/json");
        // The body has an opening boundary line and then ends, so the multipart form breaks off
        // before its first part.
        using var broken = new StringContent("--nothing\r\n", Encoding.UTF8);
        broken.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data") { Parameters = { new("boundary", "nothing") } };
        using var http = new HttpClient();

        foreach (var content in new HttpContent[] { json, broken })
        {
            using var response = await http.PostAsync(server.Api.BaseUrl + "users/login", content);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("\"msg\":\"error\"", await response.Content.ReadAsStringAsync());
        }
    }

    [DatabaseTheory]
    public async Task An_unexpected_failure_is_reported_as_an_error_envelope_and_the_server_goes_on(Backend backend)
    {
        await using var server = await LiveServer.StartAsync(backend);
        var token = await server.Api.SignUpAsync("unlucky");
        // A file where the picture folder should be: writing a picture fails deep inside the server.
        Directory.Delete(server.PicturesDir);
        // Directory.Delete without the recursive flag needs an empty folder, so no picture may be
        // uploaded before this point.
        await File.WriteAllTextAsync(server.PicturesDir, "in the way");

        var error = (await server.Api.UploadAsync(TestPictures.Png(20, 20), "x.png", ("token", token), ("name", "x"))).Failed(500);

        Assert.DoesNotContain("Exception", error);
        // The failed upload must leave no image row that points to a picture that was not written.
        Assert.Equal(0, await server.ScalarAsync<long>("SELECT COUNT(*) FROM images"));
        // A normal request after the failure shows that the server still answers.
        await server.Api.InfoAsync(token);
    }
}
