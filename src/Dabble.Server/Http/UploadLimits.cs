/*
 * Builds the 413 error and states the limit in MB: 1572864 reads as 1.5.
 */
namespace Dabble.Server.Http;

internal static class UploadLimits
{
    public static ClientError TooLarge(long maxBytes) =>
        new(413, $"The picture is too large. Pictures may be at most {maxBytes / (1024 * 1024.0):0.#} MB.");
}
