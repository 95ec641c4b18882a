using Dabble.Engine.Core;
using Dabble.online;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>A scene holding only the server client, and frames run until a reply has arrived. GPU thread only.</summary>
public static class ClientScene
{
    public static ServerClient Start(string host)
    {
        SceneManager.CreateEmpty();
        TestInput.Install();
        ServerClient.Configure(host);
        return new SceneObject("HTTPComm").AddComponent<ServerClient>();
    }

    /// <summary>Runs frames until done holds; the bound only keeps a broken client from hanging the run.</summary>
    public static void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until) Frames.Run(1);
        Assert.True(done(), "no reply arrived");
    }

    /// <summary>Runs frames until the result has come, and gives it.</summary>
    public static T Wait<T>(Func<T?> result) where T : class
    {
        RunUntil(() => result() != null);
        return result()!;
    }

    /// <summary>Registers NAME (e-mail NAME@example.org) with the password and signs in: the session's token.</summary>
    public static string SignUp(ServerClient client, string name, string password)
    {
        string? registered = null;
        client.Register(name + "@example.org", name, password, (e, r, _) => registered = e ?? r);
        Wait(() => registered);
        ServerClient.ServerReply? login = null;
        client.Login(name, password, (_, _, reply) => login = reply);
        return Wait(() => login).Token!;
    }
}
