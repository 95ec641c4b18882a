using System.Net;
using System.Text.Json.Nodes;

namespace Dabble.Server.Tests.Infrastructure;

/// <summary>A reply envelope as the client reads it.</summary>
public sealed record ServerReply(HttpStatusCode Status, JsonObject Body)
{
    public int Code => Body["code"]!.GetValue<int>();
    public string Msg => Body["msg"]!.GetValue<string>();
    public bool IsError => Msg == "error";
    public string ClientMsg => Body["client_msg"]!.GetValue<string>();
    public IReadOnlyList<string> Errors => Body["errors"]!.AsArray().Select(e => e!.GetValue<string>()).ToList();
    public string Token => Body["token"]!.GetValue<string>();
    public JsonNode? Data => Body["data"];

    /// <summary>The data of a successful reply; a failure fails the test with the server's text.</summary>
    public JsonNode? Ok()
    {
        Assert.False(IsError, $"Expected success but got {Code}: {string.Join(" | ", Errors)}");
        return Data;
    }

    /// <summary>Checks that the request failed the way the client sees failures, and returns the error text.</summary>
    public string Failed(int code)
    {
        Assert.True(IsError, $"Expected an error {code} but the request succeeded: {Body.ToJsonString()}");
        Assert.Equal(code, Code);
        Assert.Equal((HttpStatusCode)code, Status);
        Assert.NotEmpty(Errors);
        Assert.False(string.IsNullOrWhiteSpace(Errors[0]));
        Assert.Equal(Errors[0], ClientMsg);
        return Errors[0];
    }
}
