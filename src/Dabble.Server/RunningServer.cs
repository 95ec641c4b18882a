using Dabble.Server.Data;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dabble.Server;

/// <summary>A started server. Dispose it (or call <see cref="StopAsync"/>) to stop listening.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IDatabase database;

    internal RunningServer(WebApplication app, IDatabase database)
    {
        this.app = app;
        this.database = database;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.EndsWith('/') ? address : address + "/";
    }

    /// <summary>The address clients use, ending in "/", e.g. "http://127.0.0.1:5080/".</summary>
    public string BaseUrl { get; }

    /// <summary>The server's parts, for tests that look at what a request cannot show.</summary>
    internal IServiceProvider Services => app.Services;

    public Task StopAsync() => app.StopAsync();

    /// <summary>Completes when the server has been stopped.</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        await database.DisposeAsync();
    }
}
