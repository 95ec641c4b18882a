using System.Text.Json.Nodes;
using Dabble.Engine;

namespace Dabble.online;

// Callbacks of the server client. All of them run on the main thread, in a later frame than the
// request was made; an error of null means success.

public delegate void HTTPCommInitialized(HTTPComm httpcomm);

public delegate void HTTPResponse(string? error, string? response, HTTPComm.JSONServerResponse resp_obj);

public delegate void HTTPResponseGeneral(string? error, string? body);

public delegate void HTTPResponseImagesGetURLS(string? error, JsonNode? json);

public delegate void HTTPResponseGetCategories(string? error, JsonNode? json);

public delegate void HTTPResponseImage(string? error, GpuTexture? texture, string url);

public delegate void HTTPResponseImageWithJSON(string? error, GpuTexture? texture, string url, JsonNode? json);
