using System.Net;
using System.Text.Json;

namespace LocalServer.Faults;

/// <summary>
/// Loopback-only control of a running server for client test harnesses: faults, their reset and a draw on demand.
/// Answers 404 unless LocalServer:EnableControl is set and the caller is on the loopback interface.
/// </summary>
internal static class ControlEndpoints
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app, LocalServerHost host)
    {
        bool Allowed(HttpContext ctx) =>
            host.Settings.EnableControl && ctx.Connection.RemoteIpAddress is IPAddress ip && IPAddress.IsLoopback(ip);

        app.MapPost("/_control/faults", async (HttpContext ctx) =>
        {
            if (!Allowed(ctx)) return Results.NotFound();
            FaultRule? rule;
            try { rule = await JsonSerializer.DeserializeAsync<FaultRule>(ctx.Request.Body, Json, ctx.RequestAborted); }
            catch (JsonException) { return Results.BadRequest(); }
            if (rule is null) return Results.BadRequest();
            host.Faults.Add(rule);
            return Results.Ok();
        });
        app.MapDelete("/_control/faults", (HttpContext ctx) =>
        {
            if (!Allowed(ctx)) return Results.NotFound();
            host.Faults.Reset();
            return Results.Ok();
        });
        app.MapPost("/_control/reset", (HttpContext ctx) =>
        {
            if (!Allowed(ctx)) return Results.NotFound();
            host.Faults.Reset();
            return Results.Ok();
        });
        app.MapPost("/_control/draw", (HttpContext ctx) =>
        {
            if (!Allowed(ctx)) return Results.NotFound();
            var result = host.RunDrawNow();
            return result is null ? Results.NotFound() : Results.Json(result, Json);
        });
    }
}
