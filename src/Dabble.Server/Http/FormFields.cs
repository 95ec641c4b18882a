using System.Globalization;

namespace Dabble.Server.Http;

/// <summary>The text fields and files of a form request, with the checks every endpoint needs.</summary>
internal sealed class FormFields(IFormCollection form)
{
    public static async Task<FormFields> ReadAsync(HttpRequest request, long maxBodyBytes)
    {
        // A request without a form body simply has no fields; the endpoint then names what is missing.
        if (!request.HasFormContentType) return new FormFields(FormCollection.Empty);
        // Refused before a byte of the body is read: a client waiting on "Expect: 100-continue"
        // then gets the answer instead of a connection closed under its upload.
        if (request.ContentLength > maxBodyBytes) throw UploadLimits.TooLarge(maxBodyBytes);
        try
        {
            return new FormFields(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (InvalidDataException error)
        {
            // The form reader throws this for its size limits and for malformed multipart bodies.
            if (request.ContentLength > maxBodyBytes) throw UploadLimits.TooLarge(maxBodyBytes);
            throw Unreadable(error);
        }
        catch (IOException error) when (error is not BadHttpRequestException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary.
            throw Unreadable(error);
        }
    }

    private static ClientError Unreadable(Exception error) => new(400, "The request could not be read.", error.Message);

    /// <summary>The field's first value, or null when it was not sent.</summary>
    public string? Text(string name) =>
        form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    public string Required(string name, string missingMessage)
    {
        var value = Text(name);
        if (string.IsNullOrWhiteSpace(value)) throw new ClientError(400, missingMessage);
        return value;
    }

    public long RequiredId(string name, string what)
    {
        var value = Required(name, $"The {what} is missing.");
        if (!long.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new ClientError(400, $"The {what} must be a positive whole number.");
        return id;
    }

    public IFormFile? File(string name) => form.Files.GetFile(name);
}
