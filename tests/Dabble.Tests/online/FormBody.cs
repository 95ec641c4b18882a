namespace Dabble.Tests.online;

/// <summary>The fields of a URL-encoded form body, in the order sent.</summary>
public static class FormBody
{
    public static List<(string name, string value)> Parse(string body) =>
        body.Length == 0 ? [] : body.Split('&').Select(pair =>
        {
            var kv = pair.Split('=', 2);
            return (Decode(kv[0]), Decode(kv.Length > 1 ? kv[1] : ""));
        }).ToList();

    static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
