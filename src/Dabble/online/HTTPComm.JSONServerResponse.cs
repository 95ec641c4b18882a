using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dabble.online;

public sealed partial class HTTPComm
{
    /// <summary>The envelope of every server reply.</summary>
    public sealed class JSONServerResponse
    {
        public const string MSG_ERROR = "error";

        /// <summary>The server's numeric status; 0 when absent.</summary>
        public int code;
        /// <summary>"error" marks a failed request; anything else is success.</summary>
        public string? msg;
        /// <summary>Text meant for the user.</summary>
        public string? client_msg;
        /// <summary>Error texts, the user-facing one first; empty when the reply has none.</summary>
        public List<string> errors = new();
        public string? token;
        public JsonNode? data;

        public bool IsError => msg == MSG_ERROR;

        /// <summary>Reads the envelope from a reply body; null when the body is not a JSON object.</summary>
        public static JSONServerResponse? Parse(string body)
        {
            JsonNode? node;
            try { node = JsonNode.Parse(body); }
            catch (JsonException) { return null; }
            return node is JsonObject obj ? FromObject(obj) : null;
        }

        public static JSONServerResponse FromObject(JsonObject obj)
        {
            var resp = new JSONServerResponse
            {
                client_msg = JsonRead.Text(obj["client_msg"]),
                code = JsonRead.Int(obj["code"], 0),
                data = obj["data"],
                msg = JsonRead.Text(obj["msg"]),
                token = JsonRead.Text(obj["token"]),
            };
            if (obj["errors"] is JsonArray errors)
                foreach (var e in errors)
                    if (JsonRead.Text(e) is { } text) resp.errors.Add(text);
            return resp;
        }

        /// <summary>
        /// The text a failed reply gives the user: the first error, else the client message, else a
        /// plain statement that the server gave no reason.
        /// </summary>
        public string FailureText() =>
            errors.Count > 0 ? errors[0]
            : !string.IsNullOrEmpty(client_msg) ? client_msg
            : "The server reported an error without saying why.";
    }
}
