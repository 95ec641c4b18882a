using Dabble.Engine;
using Dabble.online;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>A scene holding only the server client, and frames run until a reply has arrived. GPU thread only.</summary>
public static class ClientScene
{
    public static HTTPComm Start(string host)
    {
        SceneManager.CreateEmpty();
        TestInput.Install();
        HTTPComm.host = host;
        HTTPComm.time_out = 7;
        return new SceneObject("HTTPComm").AddComponent<HTTPComm>();
    }

    /// <summary>Runs frames until done holds; the bound only keeps a broken client from hanging the run.</summary>
    public static void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until) Frames.Run(1);
        Assert.True(done(), "no reply arrived");
    }
}
