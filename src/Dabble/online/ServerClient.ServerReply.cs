using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dabble.online;

public sealed partial class ServerClient
{
    /// <summary>The envelope of every server reply.</summary>
    public sealed class ServerReply
    {
        public const string MsgError = "error";

        /// <summary>The server's numeric status; 0 when absent.</summary>
        public int Code { get; set; }
        /// <summary>"error" marks a failed request; anything else is success.</summary>
        public string? Msg { get; set; }
        /// <summary>Text meant for the user.</summary>
        public string? ClientMsg { get; set; }
        /// <summary>Error texts, the user-facing one first; empty when the reply has none.</summary>
        public List<string> Errors { get; set; } = new();
        public string? Token { get; set; }
        public JsonNode? Data { get; set; }

        public bool IsError => Msg == MsgError;

        /// <summary>Reads the envelope from a reply body; null when the body is not a JSON object.</summary>
        public static ServerReply? Parse(string body)
        {
            JsonNode? node;
            try { node = JsonNode.Parse(body); }
            catch (JsonException) { return null; }
            return node is JsonObject obj ? FromObject(obj) : null;
        }

        public static ServerReply FromObject(JsonObject obj)
        {
            var resp = new ServerReply
            {
                ClientMsg = JsonRead.Text(obj["client_msg"]),
                Code = JsonRead.Int(obj["code"], 0),
                Data = obj["data"],
                Msg = JsonRead.Text(obj["msg"]),
                Token = JsonRead.Text(obj["token"]),
            };
            if (obj["errors"] is JsonArray errors)
                foreach (var e in errors)
                    if (JsonRead.Text(e) is { } text) resp.Errors.Add(text);
            return resp;
        }

        /// <summary>
        /// The text a failed reply gives the user: the first error, else the client message, else a
        /// plain statement that the server gave no reason.
        /// </summary>
        public string FailureText() =>
            Errors.Count > 0 ? Errors[0]
            : !string.IsNullOrEmpty(ClientMsg) ? ClientMsg
            : "The server reported an error without saying why.";
    }
}
