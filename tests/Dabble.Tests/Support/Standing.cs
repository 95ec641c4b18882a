using Dabble.online;

namespace Dabble.Tests;

/// <summary>One client for what outlives the scenes (the account), as the app makes at start-up.</summary>
public static class Standing
{
    static readonly StandingRequests requests = new();

    public static ServerClient Client => requests.Client;
}
