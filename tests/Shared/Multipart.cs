/*
 * Walks a recorded body from one boundary delimiter to the next and cuts out the headers and raw
 * bytes between them. Parse expects a well-formed multipart request whose content type names the
 * boundary.
 */
using System.Text;

namespace Dabble.Testing;

/// <summary>Splits a recorded multipart/form-data body into its parts, to check what a client sent.</summary>
public static class Multipart
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public static List<Part> Parse(LoopbackServer.Request request)
    {
        var boundary = request.ContentType.Split("boundary=")[1].Trim('"');
        var body = request.Body;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        int at = IndexOf(body, delimiter, 0);
        while (at >= 0)
        {
            int start = at + delimiter.Length;
            // Two dashes after the delimiter mark the end of the whole body.
            if (start + 2 <= body.Length && body[start] == '-' && body[start + 1] == '-') break;
            start += 2; // CRLF after the delimiter
            int next = IndexOf(body, delimiter, start);
            int headersEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            var headers = Encoding.UTF8.GetString(body, start, headersEnd - start).Split("\r\n");
            // Content starts after the four bytes of the blank line and stops before the CRLF that
            // belongs to the next delimiter.
            var content = body[(headersEnd + 4)..(next - 2)];
            string Header(string name) => headers.FirstOrDefault(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim() ?? "";
            var disposition = Header("Content-Disposition");
            parts.Add(new Part(Parameter(disposition, "name")!, Parameter(disposition, "filename"),
                Header("Content-Type") is { Length: > 0 } type ? type : null, content));
            at = next;
        }
        return parts;
    }

    static string? Parameter(string disposition, string key)
    {
        foreach (var piece in disposition.Split(';'))
        {
            var kv = piece.Trim().Split('=', 2);
            // The key must match exactly, so in form-data; name="a"; filename="b.png" a search for
            // name gives a and never the file name.
            if (kv.Length == 2 && kv[0] == key) return kv[1].Trim('"');
        }
        return null;
    }

    static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        // Compares bytes rather than text, so binary content cannot be altered by decoding.
        for (int i = from; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
