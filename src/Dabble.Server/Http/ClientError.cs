namespace Dabble.Server.Http;

/// <summary>
/// A request the server refuses. The message is shown to the user as it is, so it must be plain,
/// helpful and free of internals.
/// </summary>
/// <param name="logReason">When set, the refusal is worth a warning in the log, with this reason (no stack: it is the client's fault).</param>
internal sealed class ClientError(int code, string message, string? logReason = null) : Exception(message)
{
    public int Code { get; } = code;

    public string? LogReason { get; } = logReason;
}
