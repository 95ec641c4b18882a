using System.Text.Json.Nodes;
using Dabble.Engine.Gpu;

namespace Dabble.online;

// Callbacks of the server client. All of them run on the main thread, in a later frame than the
// request was made; an error of null means success.

public delegate void ServerClientReady(ServerClient httpcomm);

public delegate void ReplyCallback(string? error, string? response, ServerClient.ServerReply respObj);

public delegate void BodyCallback(string? error, string? body);

public delegate void GalleryPageCallback(string? error, JsonNode? json);

public delegate void TopicsCallback(string? error, JsonNode? json);

public delegate void ImageCallback(string? error, GpuTexture? texture, string url);

public delegate void ImageWithJsonCallback(string? error, GpuTexture? texture, string url, JsonNode? json);
