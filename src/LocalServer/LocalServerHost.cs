/*
 * Runs the whole server in one process: StartAsync loads settings, seed and levels, opens the
 * database, builds the service and the route table, starts Kestrel on the loopback interface and
 * returns the host. Game calls come in through HandleRest, which parses the body, resolves the
 * call kind, runs Verify, lets OrvelService answer and writes the reply; injected faults can act
 * before or after that work. Beside the requests, a one-second timer runs Tick to forget expired
 * requests and run due draws. The host owns the server, loggers, database and timer until
 * DisposeAsync releases them.
 */
using System.Net;
using System.Text;
using LocalServer.Api;
using LocalServer.Data;
using LocalServer.Faults;
using LocalServer.Game;
using LocalServer.Protocol;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace LocalServer;

/// <summary>The local REST server on 127.0.0.1, started in process or by the program.</summary>
public sealed class LocalServerHost : IAsyncDisposable
{
    private readonly KestrelServer _server;
    private readonly ILoggerFactory _loggers;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Db _db;
    private readonly OrvelService _service;
    private readonly ITimer _drawTimer;
    private readonly ILogger _log;

    private LocalServerHost(KestrelServer server, ILoggerFactory loggers, Db db, OrvelService service, ITimer drawTimer, ILogger log)
    {
        _server = server;
        _loggers = loggers;
        _db = db;
        _service = service;
        _drawTimer = drawTimer;
        _log = log;
        Ledger = new Ledger(service);
    }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    public FaultInjector Faults { get; } = new();

    /// <summary>Cancelled when the host begins to stop.</summary>
    public CancellationToken Stopping => _stopping.Token;

    public Ledger Ledger { get; }

    /// <summary>Where a damaged or foreign database file was moved at start; null when the file was sound.</summary>
    public string? DamagedDatabaseMovedTo { get; private init; }

    public ServerSettings Settings => _service.Settings;

    /// <summary>Where the offer wall reports the credits a user earned on it (form fields "userId" and "credits").</summary>
    public const string OfferWallGrantPath = "/offerwall/grant";

    /// <summary>Draws the main pot now and moves the countdown to the next draw.</summary>
    public DrawResult? RunDrawNow() => _service.Draws.RunDrawNow();

    /// <summary>Runs the draws whose time has come (the timer does this every second).</summary>
    public IReadOnlyList<DrawResult> RunDueDraws() => _service.Draws.RunDueDraws();

    /// <summary>Reads the development configuration next to the program, then ORVEL_ variables, then the command line.</summary>
    public static IConfiguration DefaultConfiguration(string[]? args = null) => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "orvel.development.json"), optional: true)
        .AddEnvironmentVariables("ORVEL_")
        .AddCommandLine(args ?? Array.Empty<string>())
        .Build();

    /// <summary>
    /// Null arguments take the default configuration, the system clock and a console logger. The
    /// seed and level files are read before any logger, server or database is made, so a bad file
    /// throws with nothing to release.
    /// </summary>
    public static async Task<LocalServerHost> StartAsync(IConfiguration? config = null, TimeProvider? time = null,
        ILoggerProvider? logging = null, CancellationToken cancellationToken = default)
    {
        config ??= DefaultConfiguration();
        time ??= TimeProvider.System;
        var settings = ServerSettings.From(config);
        var seedFile = settings.SeedFile.Length > 0 ? settings.SeedFile : Path.Combine(AppContext.BaseDirectory, "seed.json");
        var levelFile = settings.LevelFile.Length > 0 ? settings.LevelFile : Path.Combine(AppContext.BaseDirectory, "level.json");
        var seed = SeedData.Load(seedFile);
        var levels = LevelTable.Load(levelFile);

        // The web server alone, without a generic host, its services or routing: the routes are a plain table.
        var loggers = logging is not null
            ? new LoggerFactory([logging], new LoggerFilterOptions { Rules = { new LoggerFilterRule(null, "Microsoft", LogLevel.Warning, null) } })
            : LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).AddFilter("Microsoft", LogLevel.Warning));
        var kestrel = new KestrelServerOptions();
        kestrel.Listen(IPAddress.Loopback, settings.Port);
        // HandleRest gives the same limit to BoundedBody; set here, it also covers the form and
        // JSON bodies that other routes read directly.
        kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        var server = new KestrelServer(Options.Create(kestrel), new SocketTransportFactory(Options.Create(new SocketTransportOptions()), loggers), loggers);

        // A start that fails part-way (the port is taken, the database cannot be opened) lets go of
        // everything it made: the draw timer, the database and the web server.
        Db? db = null;
        ITimer? timer = null;
        try
        {
            var log = loggers.CreateLogger("LocalServer");
            db = Db.OpenOrRecover(settings.Database, log, out var movedTo);
            var service = new OrvelService(settings, db, seed, levels, time, log);

            // The timer callback needs the host and the host's constructor needs the timer, so the
            // variable is declared first and filled after. A tick that comes before the assignment
            // finds null and does nothing.
            LocalServerHost? host = null;
            timer = time.CreateTimer(_ => host?.Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            host = new LocalServerHost(server, loggers, db, service, timer, log) { DamagedDatabaseMovedTo = movedTo };
            var routes = host.Map();
            await server.StartAsync(new Application(routes), cancellationToken).ConfigureAwait(false);
            // With port 0 the system picks a free port, so the real one is known only after the
            // start; BaseAddress and the content's PublicBase are then set from it.
            var address = server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            host.BaseAddress = new Uri($"http://127.0.0.1:{port}/");
            service.Content.PublicBase = host.BaseAddress;
            log.LogInformation("Local server listening on {Address}", host.BaseAddress);
            return host;
        }
        catch
        {
            // Only what was made before the failure is released, hence the null checks. The timer
            // goes first, so that no tick reaches a closed database.
            if (timer is not null) await timer.DisposeAsync().ConfigureAwait(false);
            db?.Dispose();
            server.Dispose();
            loggers.Dispose();
            throw;
        }
    }

    /// <summary>Each request as an <see cref="HttpContext"/>, answered by the route table.</summary>
    private sealed class Application(WebRoutes routes) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);
        public Task ProcessRequestAsync(HttpContext context) => routes.Dispatch(context);
        public void DisposeContext(HttpContext context, Exception? exception) { }
    }

    private void Tick()
    {
        // Each job has its own try, so a failure in one does not skip the other. An exception that
        // left the timer callback would be unhandled on a pool thread and end the process; here it
        // is logged, and the job runs again at the next tick.
        try { _service.Replays.ForgetExpiredRequests(); }
        catch (Exception ex) { _log.LogError(ex, "Forgetting expired requests failed"); }
        try { _service.Draws.RunDueDraws(); }
        catch (Exception ex) { _log.LogError(ex, "Scheduled draw failed"); }
    }

    /// <summary>The bundles served from the bundle folder.</summary>
    public BundleShelf Bundles { get; private set; } = new("");

    private WebRoutes Map()
    {
        Bundles = new BundleShelf(Settings.BundleFolder, _log);
        // In a bundle address the version is only checked for shape, one to nine ASCII digits, and
        // the file name alone selects the bytes: 18 passes, while v18 or a ten-digit number gives
        // 404.
        var routes = new WebRoutes()
            .MapGet(BundleShelf.Prefix + "{version}/{file}", (ctx, v) =>
                v[0].Length is > 0 and <= 9 && v[0].All(char.IsAsciiDigit) && Bundles.Get(v[1]) is { } bytes
                    ? WebReply.Bytes(ctx, bytes, v[1] == BundleShelf.IndexName ? "application/json" : "application/zip")
                    : WebReply.Status(ctx, StatusCodes.Status404NotFound))
            .MapPost(Routes.Base + "/{**path}", (ctx, _) => HandleRest(ctx))
            .MapGet(Routes.Base + "/user/echo", (ctx, _) => WebReply.Text(ctx, "ok"))
            .MapGet(Routes.Base + "/user/deleteAccount/{userId}", (ctx, v) =>
            {
                var q = ctx.Request.Query;
                var (status, png) = _service.Accounts.DeleteAccount(v[0], q["appId"].ToString(), q["appToken"].ToString(),
                    q["actionType"].ToString(), q["captcha"].ToString());
                // A picture is sent whatever the status is; the status counts only when there is
                // none.
                if (png is not null) return WebReply.Bytes(ctx, png, "image/png");
                return status == 200 ? WebReply.Text(ctx, "ok") : WebReply.Status(ctx, status);
            })
            .MapGet(WebPages.Folder + "{page}", (ctx, v) =>
                WebPages.Get(v[0]) is { } html ? WebReply.Text(ctx, html, "text/html; charset=utf-8") : WebReply.Status(ctx, StatusCodes.Status404NotFound))
            .MapGet(WinnerPictures.WinnerPictureFolder + "{file}", (ctx, v) =>
                _service.Pictures.WinnerPicture(v[0]) is { } png ? WebReply.Bytes(ctx, png, "image/png") : WebReply.Status(ctx, StatusCodes.Status404NotFound))
            // The offer wall's own report of what a user earned on it: the ad network stand-in's seam, heard only when
            // the option is on and from loopback callers, made by the user's own installation.
            .MapPost(OfferWallGrantPath, (ctx, _) => GrantOfferWall(ctx))
            .MapGet(Content.HouseAdFolder + "{file}", (ctx, v) =>
                Content.HouseAdFile(v[0]) is { } video ? WebReply.Bytes(ctx, video, "video/mp4") : WebReply.Status(ctx, StatusCodes.Status404NotFound))
            .MapGet(WinnerPictures.FlagFolder + "{file}", (ctx, v) =>
                WinnerPictures.Flag(v[0]) is { } png ? WebReply.Bytes(ctx, png, "image/png") : WebReply.Status(ctx, StatusCodes.Status404NotFound));
        ControlEndpoints.Map(routes, this);
        return routes;
    }

    private async Task GrantOfferWall(HttpContext ctx) => ctx.Response.StatusCode = await OfferWallReport(ctx).ConfigureAwait(false);

    /// <summary>
    /// Returns the status that GrantOfferWall sends without a body: 404 when the option is off or
    /// the caller is not on loopback, 400 for a bad form or a refused grant, 200 once the credits
    /// are granted.
    /// </summary>
    private async Task<int> OfferWallReport(HttpContext ctx)
    {
        if (!Settings.OfferWallGrants || ctx.Connection.RemoteIpAddress is not IPAddress ip || !IPAddress.IsLoopback(ip))
            return StatusCodes.Status404NotFound;
        // ReadFormAsync throws on a content type that is not a form, so the type is checked first.
        if (!ctx.Request.HasFormContentType) return StatusCodes.Status400BadRequest;
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        // NumberStyles.None takes digits only: 250 passes, while -5, +5, an empty field or a value
        // beyond long gives 400.
        if (!long.TryParse(form["credits"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var credits))
            return StatusCodes.Status400BadRequest;
        if (_service.CreditRules.GrantOfferWall(form["userId"].ToString(), form["appId"].ToString(), form["appToken"].ToString(), credits) is { } refusal)
        {
            _log.LogWarning("Refused an offer-wall report: {Reason}", refusal);
            return StatusCodes.Status400BadRequest;
        }
        return StatusCodes.Status200OK;
    }

    private async Task HandleRest(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        var match = Routes.Match(path);
        if (match is null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var (route, id) = match.Value;
        // The text is kept as received: it is parsed into the form and later goes unchanged into
        // the replay key. A null Text means the read was refused, with BoundedBody giving the
        // status and the reason.
        var read = await BoundedBody.ReadAsync(ctx.Request, Settings.MaxBodyBytes, ctx.RequestAborted).ConfigureAwait(false);
        if (read.Text is not { } body)
        {
            _log.LogWarning("Refused a request to {Route}: {Reason}", route.Kind, read.Reason);
            await Write(ctx, new Reply(read.Status, Codes.BadRequest, System.Text.Json.Nodes.JsonValue.Create(""))).ConfigureAwait(false);
            return;
        }
        var form = FormBody.Parse(body);
        // Calls can share a path, so the form helps to settle the kind. Faults and verification
        // both use this resolved kind, not the route's own.
        var kind = CallKinds.Resolve(route, form);

        // Taken before verification, so a fault that replaces the answer keeps the request from
        // reaching the service. A rule that only delays lets the request go on, yet still uses up
        // one of its Times.
        var before = Faults.Take(kind, afterProcessing: false);
        if (before is not null && await ApplyFault(ctx, before, kind).ConfigureAwait(false)) return;

        // Verify returns either a refusal, or null with call set. The right side of ?? runs only
        // in the second case, so call is not null there.
        var reply = Verify(ctx, route, kind, id, form, out var call)
            ?? _service.Answer(Remembering(ctx, call!, body), ctx.Connection.RemoteIpAddress?.ToString() ?? "");

        // By now the service has done its work, so a fault here loses or alters the answer while
        // the changes stand. Refused requests pass through this stage too.
        var after = Faults.Take(kind, afterProcessing: true);
        if (after is not null && await ApplyFault(ctx, after, kind).ConfigureAwait(false)) return;
        await Write(ctx, reply).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs three checks and stops at the first refusal: the common fields, the digest, then the
    /// identity, which yields the appId and user for the Call. Identity is settled only for a
    /// request whose digest has passed, so keep this order. The route carries the resolved kind
    /// into the checks, and call stays null unless all three succeed.
    /// </summary>
    private Reply? Verify(HttpContext ctx, CallRoute route, Kind kind, string id, FormBody form, out Call? call)
    {
        call = null;
        var req = ctx.Request;
        // A header sent more than once is passed on as null, the same as a missing one.
        var refusal = _service.Verification.VerifyCommon(route with { Kind = kind }, form, name => req.Headers.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null);
        if (refusal is not null) return refusal;
        // The address is signed as the client sent it: scheme, host and the request target, escapes and all.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        // The raw target keeps escapes such as a%20b, which Path.Value would already show as a
        // space; the rebuilt form serves only when the server gives no raw target.
        if (string.IsNullOrEmpty(raw)) raw = req.PathBase.Value + req.Path.Value + req.QueryString.Value;
        var url = req.Scheme + "://" + req.Host.Value + raw;
        refusal = _service.Verification.VerifyDigest(kind, url, form, req.Headers["X-Timestamp"], req.Headers["X-Orvel-Digest"],
            req.Headers["X-Orvel-Digest-Version"]);
        if (refusal is not null) return refusal;
        refusal = _service.Verification.VerifyIdentity(route with { Kind = kind }, id, form, out var appId, out var user);
        if (refusal is not null) return refusal;
        call = new Call(kind, id, form, appId, user);
        return null;
    }

    /// <summary>The call named by its exact bytes, so that the same request sent again is answered once.</summary>
    private Call Remembering(HttpContext ctx, Call call, string body)
    {
        var target = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var ts = ctx.Request.Headers["X-Timestamp"].ToString();
        // The key is built from target, timestamp, digest and body, so a repeat has to match in
        // all four. ReplayUntil comes from the request's own timestamp and the accepted window,
        // and Tick later forgets the entries that have expired.
        return call with
        {
            ReplayKey = ReplayKey.Of(target, ts, ctx.Request.Headers["X-Orvel-Digest"].ToString(), body),
            ReplayUntil = ReplayKey.Until(ts, Settings.TimestampWindowSeconds),
        };
    }

    /// <summary>Applies a fault; true when the fault replaced the answer.</summary>
    private async Task<bool> ApplyFault(HttpContext ctx, FaultRule rule, Kind kind)
    {
        // The rule's parts are tried in a fixed order and the first that answers wins: Drop,
        // Malformed, Body, then Status or Code. The delay precedes them all: DelayMs 500 with
        // Status 503 waits half a second and then answers 503, while DelayMs alone returns false
        // and leaves the real answer in place.
        _log.LogInformation("Injecting fault into {Kind}", kind);
        if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, ctx.RequestAborted).ConfigureAwait(false);
        if (rule.Drop)
        {
            ctx.Abort();
            return true;
        }
        if (rule.Malformed)
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync("{\"code\": <not a reply", ctx.RequestAborted).ConfigureAwait(false);
            return true;
        }
        // An empty string is a body too; only null means that the rule sets none.
        if (rule.Body is not null)
        {
            ctx.Response.StatusCode = rule.Status ?? 200;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(rule.Body, ctx.RequestAborted).ConfigureAwait(false);
            return true;
        }
        // Either one is enough: Code 7 alone goes out with HTTP status 200, and Status 503 alone
        // with code 0.
        if (rule.Status is not null || rule.Code is not null)
        {
            await Write(ctx, new Reply(rule.Status ?? 200, rule.Code ?? 0, System.Text.Json.Nodes.JsonValue.Create(""))).ConfigureAwait(false);
            return true;
        }
        return false;
    }

    private Task Write(HttpContext ctx, Reply reply)
    {
        // The time given to ToJson is read as the answer is written, so after an injected delay it
        // is later than the processing.
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(reply.ToJson(_service.NowSeconds), ctx.RequestAborted);
    }

    /// <summary>Stops the draws, lets the requests in flight finish (at most <see cref="StopLimit"/>), closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        // Stopping is signalled first, so that work watching the token can end. The timer goes
        // before the server so that no scheduled draw starts during the shutdown, and the database
        // closes only after StopAsync because requests in flight still use it. When StopLimit
        // passes, Kestrel drops the connections still open.
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _drawTimer.DisposeAsync().ConfigureAwait(false);
        using (var limit = new CancellationTokenSource(StopLimit))
            await _server.StopAsync(limit.Token).ConfigureAwait(false);
        _server.Dispose();
        _loggers.Dispose();
        _db.Dispose();
        _stopping.Dispose();
    }

    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(30);
}
