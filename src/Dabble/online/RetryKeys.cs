namespace Dabble.online;

/// <summary>
/// The idempotency keys of actions that change something on the server (an upload, a gold spend):
/// an action keeps its key until it succeeds, so a try after a failure or a lost reply carries the
/// same key and the server applies the action once. After a success the next one is a new action.
/// </summary>
public sealed class RetryKeys
{
    readonly Dictionary<string, string> keys = new();

    public string For(string action)
    {
        if (!keys.TryGetValue(action, out var key)) keys[action] = key = Guid.NewGuid().ToString("N");
        return key;
    }

    /// <summary>The callback, after forgetting the action's key when the reply is a success.</summary>
    public ReplyCallback ForgetOnSuccess(string action, ReplyCallback callback) => (error, response, reply) =>
    {
        if (error == null) keys.Remove(action);
        callback(error, response, reply);
    };
}
