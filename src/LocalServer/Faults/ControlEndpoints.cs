/*
 * Adds the /_control routes through which a test harness steers the running host: add a fault
 * rule, clear the rules, or run a draw. Each handler asks Allowed first and answers 404 on
 * refusal, as if the route were absent. Rules go into the host's FaultInjector, which HandleRest
 * consults for the calls that follow.
 */
using System.Net;
using System.Text.Json;
using LocalServer.Protocol;

namespace LocalServer.Faults;

/// <summary>
/// Loopback-only control of a running server for client test harnesses: faults, their reset and a draw on demand.
/// Answers 404 unless LocalServer:EnableControl is set and the caller is on the loopback interface.
/// </summary>
internal static class ControlEndpoints
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebRoutes routes, LocalServerHost host)
    {
        // A request without a remote IP address is refused too, since the pattern fails on null.
        bool Allowed(HttpContext ctx) =>
            host.Settings.EnableControl && ctx.Connection.RemoteIpAddress is IPAddress ip && IPAddress.IsLoopback(ip);

        routes.MapPost("/_control/faults", async (ctx, _) =>
        {
            if (!Allowed(ctx))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // The JSON text null parses without an exception yet yields no rule, so it ends in 400
            // just as broken JSON does.
            FaultRule? rule;
            try { rule = await JsonSerializer.DeserializeAsync<FaultRule>(ctx.Request.Body, Json, ctx.RequestAborted).ConfigureAwait(false); }
            catch (JsonException) { rule = null; }
            if (rule is not null) host.Faults.Add(rule);
            ctx.Response.StatusCode = rule is null ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK;
        });
        routes.MapDelete("/_control/faults", (ctx, _) => Reset(ctx));
        routes.MapPost("/_control/reset", (ctx, _) => Reset(ctx));
        routes.MapPost("/_control/draw", (ctx, _) =>
        {
            if (!Allowed(ctx)) return WebReply.Status(ctx, StatusCodes.Status404NotFound);
            // A null draw result gives the same 404 as a refusal.
            return host.RunDrawNow() is { } result ? WebReply.Json(ctx, result, Json) : WebReply.Status(ctx, StatusCodes.Status404NotFound);
        });

        Task Reset(HttpContext ctx)
        {
            if (!Allowed(ctx)) return WebReply.Status(ctx, StatusCodes.Status404NotFound);
            host.Faults.Reset();
            return WebReply.Status(ctx, StatusCodes.Status200OK);
        }
    }
}
