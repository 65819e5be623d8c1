using System.Text;
using System.Text.Json;

namespace LocalServer.Protocol;

/// <summary>A route's handler: the request, and the values of the route's parameters in their order.</summary>
internal delegate Task RouteHandler(HttpContext context, IReadOnlyList<string> values);

/// <summary>
/// The server's web routes: a method and a template of path segments each ("/ogw/{page}", "/ogr/rest/{**path}"),
/// matched as the web's routing does: literal segments without regard to case, a trailing slash ignored, a
/// parameter taking one non-empty segment as the server decoded it (an escaped slash stays "%2F"), a final
/// catch-all the rest of the path. A path no route has is 404, a path whose routes answer other methods 405
/// with their methods in Allow. No two routes of one method may match the same path.
/// </summary>
internal sealed class WebRoutes
{
    private readonly List<(string Method, Segment[] Template, RouteHandler Handler)> _routes = [];

    private readonly record struct Segment(string Text, SegmentKind Kind);

    private enum SegmentKind { Literal, Parameter, CatchAll }

    public WebRoutes Map(string method, string template, RouteHandler handler)
    {
        var segments = Split(template).Select(s =>
            s.StartsWith("{**", StringComparison.Ordinal) ? new Segment(s, SegmentKind.CatchAll)
            : s.StartsWith('{') ? new Segment(s, SegmentKind.Parameter)
            : new Segment(s, SegmentKind.Literal)).ToArray();
        if (Array.FindIndex(segments, s => s.Kind == SegmentKind.CatchAll) is var at and >= 0 && at != segments.Length - 1)
            throw new ArgumentException("a catch-all must be the template's last segment: " + template, nameof(template));
        _routes.Add((method, segments, handler));
        return this;
    }

    public WebRoutes MapGet(string template, RouteHandler handler) => Map(HttpMethods.Get, template, handler);
    public WebRoutes MapPost(string template, RouteHandler handler) => Map(HttpMethods.Post, template, handler);
    public WebRoutes MapDelete(string template, RouteHandler handler) => Map(HttpMethods.Delete, template, handler);

    /// <summary>Answers a request with the route it matches.</summary>
    public Task Dispatch(HttpContext context)
    {
        var path = Split(context.Request.Path.Value ?? "");
        List<string>? allowed = null;
        foreach (var (method, template, handler) in _routes)
        {
            if (Match(template, path) is not { } values) continue;
            if (string.Equals(method, context.Request.Method, StringComparison.OrdinalIgnoreCase)) return handler(context, values);
            (allowed ??= []).Add(method);
        }
        if (allowed is null) return WebReply.Status(context, StatusCodes.Status404NotFound);
        context.Response.Headers.Allow = string.Join(", ", allowed.Distinct(StringComparer.Ordinal));
        return WebReply.Status(context, StatusCodes.Status405MethodNotAllowed);
    }

    private static string[] Split(string path)
    {
        var trimmed = path.StartsWith('/') ? path[1..] : path;
        if (trimmed.EndsWith('/')) trimmed = trimmed[..^1];
        return trimmed.Length == 0 ? [] : trimmed.Split('/');
    }

    private static List<string>? Match(Segment[] template, string[] path)
    {
        var values = new List<string>();
        for (var i = 0; i < template.Length; i++)
        {
            var segment = template[i];
            if (segment.Kind == SegmentKind.CatchAll)
            {
                values.Add(string.Join('/', path.Skip(i)));
                return values;
            }
            if (i >= path.Length) return null;
            if (segment.Kind == SegmentKind.Literal)
            {
                if (!string.Equals(segment.Text, path[i], StringComparison.OrdinalIgnoreCase)) return null;
            }
            else if (path[i].Length == 0) return null;
            else values.Add(path[i]);
        }
        return template.Length == path.Length ? values : null;
    }
}

/// <summary>The plain answers of the web routes: a status alone, bytes, text or JSON with their content type.</summary>
internal static class WebReply
{
    public static Task Status(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    }

    public static Task Bytes(HttpContext context, byte[] body, string contentType)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    public static Task Text(HttpContext context, string text, string contentType = "text/plain; charset=utf-8") =>
        Bytes(context, Encoding.UTF8.GetBytes(text), contentType);

    public static Task Json<T>(HttpContext context, T value, JsonSerializerOptions options)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(context.Response.Body, value, options, context.RequestAborted);
    }
}
