using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevServer.Game;

/// <summary>
/// The JSON endpoint for the scripts' HTTP posts. The scripts get every answer through one global
/// function, whatever they posted, so each answer names its command:
/// <code>
/// POST /api {"cmd":"status"} (or an empty body) → {"cmd":"status","code":0,"online":N,"time":MS}
/// POST /api {"cmd":"time"}                       → {"cmd":"time","code":0,"time":MS}
/// POST /api {"cmd":"echo","data":ANY}            → {"cmd":"echo","code":0,"data":ANY}
/// POST /api {"cmd":"other"}                      → {"cmd":"other","code":2,"message":"unknown command"}
/// </code>
/// An answer the scripts can act on is 200 with a code (game.ErrorCode numbers). A body that is
/// not a JSON object is 400, because the shell retries a failed post as it was, and only a
/// different body can fix it.
/// </summary>
internal sealed class GameHttpApi(GameServer server)
{
    public const string Path = "/api";

    private const int MaxBodyBytes = GameServer.MaxHttpBodyBytes;

    private const int BadRequest = 1;
    private const int UnknownCommand = 2;

    public async Task HandleAsync(HttpContext ctx)
    {
        var response = ctx.Response;
        if (ctx.Request.Path != Path)
        {
            await Answer(response, StatusCodes.Status404NotFound, Failure(null, BadRequest, "no such endpoint; post to " + Path)).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            response.Headers.Allow = "POST";
            await Answer(response, StatusCodes.Status405MethodNotAllowed, Failure(null, BadRequest, "use POST")).ConfigureAwait(false);
            return;
        }
        var body = await ReadBody(ctx.Request, ctx.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            await Answer(response, StatusCodes.Status413PayloadTooLarge, Failure(null, BadRequest, "body over " + MaxBodyBytes + " bytes")).ConfigureAwait(false);
            return;
        }
        JsonObject request;
        if (body.Length == 0)
        {
            request = new JsonObject { ["cmd"] = "status" };
        }
        else
        {
            try
            {
                request = JsonNode.Parse(body) as JsonObject ?? throw new JsonException("not an object");
            }
            catch (JsonException)
            {
                await Answer(response, StatusCodes.Status400BadRequest, Failure(null, BadRequest, "the body is not a JSON object")).ConfigureAwait(false);
                return;
            }
        }
        await Answer(response, StatusCodes.Status200OK, Serve(request)).ConfigureAwait(false);
    }

    private JsonObject Serve(JsonObject request)
    {
        var cmd = request["cmd"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        switch (cmd)
        {
            case "status":
                return new JsonObject { ["cmd"] = cmd, ["code"] = 0, ["online"] = server.Online, ["time"] = server.NowMs };
            case "time":
                return new JsonObject { ["cmd"] = cmd, ["code"] = 0, ["time"] = server.NowMs };
            case "echo":
                return new JsonObject { ["cmd"] = cmd, ["code"] = 0, ["data"] = request["data"]?.DeepClone() };
            case null:
                return Failure(null, BadRequest, "\"cmd\" is missing");
            default:
                return Failure(cmd, UnknownCommand, "unknown command");
        }
    }

    private static JsonObject Failure(string? cmd, int code, string message) =>
        new() { ["cmd"] = cmd, ["code"] = code, ["message"] = message };

    /// <summary>The whole body, or null when it is over the limit.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static async Task Answer(HttpResponse response, int status, JsonObject body)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        await response.WriteAsync(body.ToJsonString()).ConfigureAwait(false);
    }
}
