using System.Net;
using System.Text;
using LocalServer.Api;
using LocalServer.Data;
using LocalServer.Faults;
using LocalServer.Game;
using LocalServer.Protocol;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace LocalServer;

/// <summary>The local REST server on 127.0.0.1, started in process or by the program.</summary>
public sealed class LocalServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Db _db;
    private readonly OrvelService _service;
    private readonly ITimer _drawTimer;
    private readonly ILogger _log;

    private LocalServerHost(WebApplication app, Db db, OrvelService service, ITimer drawTimer, ILogger log)
    {
        _app = app;
        _db = db;
        _service = service;
        _drawTimer = drawTimer;
        _log = log;
        Ledger = new Ledger(service);
    }

    /// <summary>http://127.0.0.1:PORT/</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    public FaultInjector Faults { get; } = new();

    /// <summary>Cancelled when the host is asked to stop (a stop signal, or the web host's own shutdown).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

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

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logging is not null) builder.Logging.AddProvider(logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, settings.Port);
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
        var app = builder.Build();

        // A start that fails part-way (the port is taken, the database cannot be opened) lets go of
        // everything it made: the draw timer, the database and the web host.
        Db? db = null;
        ITimer? timer = null;
        try
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LocalServer");
            db = Db.OpenOrRecover(settings.Database, log, out var movedTo);
            var service = new OrvelService(settings, db, seed, levels, time, log);

            LocalServerHost? host = null;
            timer = time.CreateTimer(_ => host?.Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            host = new LocalServerHost(app, db, service, timer, log) { DamagedDatabaseMovedTo = movedTo };
            host.Map();
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Urls.First();
            var port = new Uri(address).Port;
            host.BaseAddress = new Uri($"http://127.0.0.1:{port}/");
            service.Content.PublicBase = host.BaseAddress;
            log.LogInformation("Local server listening on {Address}", host.BaseAddress);
            return host;
        }
        catch
        {
            if (timer is not null) await timer.DisposeAsync().ConfigureAwait(false);
            db?.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private void Tick()
    {
        try { _service.Replays.ForgetExpiredRequests(); }
        catch (Exception ex) { _log.LogError(ex, "Forgetting expired requests failed"); }
        try { _service.Draws.RunDueDraws(); }
        catch (Exception ex) { _log.LogError(ex, "Scheduled draw failed"); }
    }

    /// <summary>The bundles served from the bundle folder.</summary>
    public BundleShelf Bundles { get; private set; } = new("");

    private void Map()
    {
        Bundles = new BundleShelf(Settings.BundleFolder, _log);
        _app.MapGet(BundleShelf.Prefix + "{version}/{file}", (string version, string file) =>
            version.Length is > 0 and <= 9 && version.All(char.IsAsciiDigit) && Bundles.Get(file) is { } bytes
                ? Results.Bytes(bytes, file == BundleShelf.IndexName ? "application/json" : "application/zip")
                : Results.NotFound());
        _app.MapPost(Routes.Base + "/{**path}", HandleRest);
        _app.MapGet(Routes.Base + "/user/echo", () => Results.Text("ok"));
        _app.MapGet(Routes.Base + "/user/deleteAccount/{userId}", (HttpContext ctx, string userId) =>
        {
            var q = ctx.Request.Query;
            var (status, png) = _service.Accounts.DeleteAccount(userId, q["appId"].ToString(), q["appToken"].ToString(),
                q["actionType"].ToString(), q["captcha"].ToString());
            if (png is not null) return Results.File(png, "image/png");
            return status == 200 ? Results.Text("ok") : Results.StatusCode(status);
        });
        _app.MapGet(WebPages.Folder + "{page}", (string page) =>
            WebPages.Get(page) is { } html ? Results.Text(html, "text/html; charset=utf-8") : Results.NotFound());
        _app.MapGet(WinnerPictures.WinnerPictureFolder + "{file}", (string file) =>
            _service.Pictures.WinnerPicture(file) is { } png ? Results.File(png, "image/png") : Results.NotFound());
        // The offer wall's own report of what a user earned on it: the ad network stand-in's seam, heard only when
        // the option is on and from loopback callers, made by the user's own installation.
        _app.MapPost(OfferWallGrantPath, async (HttpContext ctx) =>
        {
            if (!Settings.OfferWallGrants || ctx.Connection.RemoteIpAddress is not IPAddress ip || !IPAddress.IsLoopback(ip))
                return Results.NotFound();
            if (!ctx.Request.HasFormContentType) return Results.BadRequest();
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
            if (!long.TryParse(form["credits"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var credits))
                return Results.BadRequest();
            if (_service.CreditRules.GrantOfferWall(form["userId"].ToString(), form["appId"].ToString(), form["appToken"].ToString(), credits) is { } refusal)
            {
                _log.LogWarning("Refused an offer-wall report: {Reason}", refusal);
                return Results.BadRequest();
            }
            return Results.Ok();
        });
        _app.MapGet(Content.HouseAdFolder + "{file}", (string file) =>
            Content.HouseAdFile(file) is { } video ? Results.File(video, "video/mp4") : Results.NotFound());
        _app.MapGet(WinnerPictures.FlagFolder + "{file}", (string file) =>
            WinnerPictures.Flag(file) is { } png ? Results.File(png, "image/png") : Results.NotFound());
        ControlEndpoints.Map(_app, this);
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
        var read = await BoundedBody.ReadAsync(ctx.Request, Settings.MaxBodyBytes, ctx.RequestAborted).ConfigureAwait(false);
        if (read.Text is not { } body)
        {
            _log.LogWarning("Refused a request to {Route}: {Reason}", route.Kind, read.Reason);
            await Write(ctx, new Reply(read.Status, Codes.BadRequest, System.Text.Json.Nodes.JsonValue.Create(""))).ConfigureAwait(false);
            return;
        }
        var form = FormBody.Parse(body);
        var kind = CallKinds.Resolve(route, form);

        var before = Faults.Take(kind, afterProcessing: false);
        if (before is not null && await ApplyFault(ctx, before, kind).ConfigureAwait(false)) return;

        var reply = Verify(ctx, route, kind, id, form, out var call)
            ?? _service.Answer(Remembering(ctx, call!, body), ctx.Connection.RemoteIpAddress?.ToString() ?? "");

        var after = Faults.Take(kind, afterProcessing: true);
        if (after is not null && await ApplyFault(ctx, after, kind).ConfigureAwait(false)) return;
        await Write(ctx, reply).ConfigureAwait(false);
    }

    private Reply? Verify(HttpContext ctx, CallRoute route, Kind kind, string id, FormBody form, out Call? call)
    {
        call = null;
        var req = ctx.Request;
        var refusal = _service.Verification.VerifyCommon(route with { Kind = kind }, form, name => req.Headers.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null);
        if (refusal is not null) return refusal;
        // The address is signed as the client sent it: scheme, host and the request target, escapes and all.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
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
        return call with
        {
            ReplayKey = ReplayKey.Of(target, ts, ctx.Request.Headers["X-Orvel-Digest"].ToString(), body),
            ReplayUntil = ReplayKey.Until(ts, Settings.TimestampWindowSeconds),
        };
    }

    /// <summary>Applies a fault; true when the fault replaced the answer.</summary>
    private async Task<bool> ApplyFault(HttpContext ctx, FaultRule rule, Kind kind)
    {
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
        if (rule.Body is not null)
        {
            ctx.Response.StatusCode = rule.Status ?? 200;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(rule.Body, ctx.RequestAborted).ConfigureAwait(false);
            return true;
        }
        if (rule.Status is not null || rule.Code is not null)
        {
            await Write(ctx, new Reply(rule.Status ?? 200, rule.Code ?? 0, System.Text.Json.Nodes.JsonValue.Create(""))).ConfigureAwait(false);
            return true;
        }
        return false;
    }

    private Task Write(HttpContext ctx, Reply reply)
    {
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(reply.ToJson(_service.NowSeconds), ctx.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await _drawTimer.DisposeAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _db.Dispose();
    }
}
