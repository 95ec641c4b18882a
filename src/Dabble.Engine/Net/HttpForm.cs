using System.Net.Http.Headers;

namespace Dabble.Engine.Net;

/// <summary>
/// The body of a form POST: text fields in the order they were added, then file parts. A form with
/// text only goes out URL-encoded; a form with a file part goes out as multipart/form-data.
/// </summary>
public sealed class HttpForm
{
    sealed record FilePart(string FieldName, byte[] Data, string FileName, string ContentType);

    readonly List<KeyValuePair<string, string>> fields = new();
    readonly List<FilePart> files = new();

    public void AddField(string name, string value) => fields.Add(new(name, value));

    public void AddFile(string fieldName, byte[] data, string fileName, string contentType) =>
        files.Add(new FilePart(fieldName, data, fileName, contentType));

    public bool IsMultipart => files.Count > 0;

    /// <summary>Names of the text fields, then of the file parts; values stay out of logs.</summary>
    public IEnumerable<string> Names => fields.Select(f => f.Key).Concat(files.Select(f => f.FieldName));

    internal HttpContent ToContent()
    {
        if (!IsMultipart) return new FormUrlEncodedContent(fields);
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields) multipart.Add(new StringContent(value), name);
        foreach (var file in files)
        {
            var part = new ByteArrayContent(file.Data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            multipart.Add(part, file.FieldName, file.FileName);
        }
        return multipart;
    }
}
