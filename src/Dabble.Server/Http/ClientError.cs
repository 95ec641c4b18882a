namespace Dabble.Server.Http;

/// <summary>
/// A request the server refuses. The message is shown to the user as it is, so it must be plain,
/// helpful and free of internals.
/// </summary>
internal sealed class ClientError(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
