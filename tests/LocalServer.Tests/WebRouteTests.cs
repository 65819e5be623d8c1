using System.Net;

namespace LocalServer.Tests;

/// <summary>
/// The web routes as a caller meets them: the request target sent exactly as written (escapes and all), the
/// route it reaches or the status that refuses it, and the content type of what it serves.
/// </summary>
public sealed class WebRouteTests
{
    public static TheoryData<string, string, int, string?> Targets => new()
    {
        { "GET", "/ogr/rest/user/echo", 200, "text/plain; charset=utf-8" },
        // Literal segments are matched without regard to case, and a trailing slash is ignored.
        { "GET", "/OGR/Rest/user/ECHO/", 200, "text/plain; charset=utf-8" },
        // An escaped letter in a route value is the letter; an escaped slash is not a separator.
        { "GET", "/ogw/resources/img/flags/%55S.png", 200, "image/png" },
        { "GET", "/ogw/resources/img%2Fflags/US.png", 404, null },
        { "GET", "/ogw/resources/img/flags/", 404, null },
        { "GET", "/ogw/rul%65s", 200, "text/html; charset=utf-8" },
        { "GET", "/ads/house-ad.mp4", 200, "video/mp4" },
        { "GET", "/bndls/1x/bundles.json", 404, null },
        // Every call kind is a POST: the same path asked with another method is refused as such.
        { "POST", "/ogr/rest/user/nothing_here", 404, null },
        { "POST", "/ogr/rest/user/echo", 404, null },
        { "PUT", "/nowhere", 404, null },
        // The deletion page without its query fields is refused, not failed.
        { "GET", "/ogr/rest/user/deleteAccount/nobody", 403, null },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task A_request_target_reaches_its_route_or_is_refused(string method, string target, int status, string? contentType)
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;

        using var reply = await c.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), Exact(host, target)));

        Assert.Equal(status, (int)reply.StatusCode);
        Assert.Equal(contentType, reply.Content.Headers.ContentType?.ToString());
        if (status == 200) Assert.Equal(reply.Content.Headers.ContentLength, (await reply.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData("GET", "/ogr/rest/user/login", "POST")]
    [InlineData("GET", "/_control/faults", "POST,DELETE")]
    [InlineData("DELETE", "/ogw/rules", "GET")]
    public async Task A_path_asked_with_a_method_it_does_not_answer_is_405_with_the_methods_it_does(string method, string target, string allowed)
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;

        using var reply = await c.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), Exact(host, target)));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.StatusCode);
        Assert.Equal(allowed.Split(',').Order(StringComparer.Ordinal), reply.Content.Headers.Allow.Order(StringComparer.Ordinal));
    }

    /// <summary>The address with the target as written: no escape undone or added on the way out.</summary>
    private static Uri Exact(LocalServerHost host, string target) =>
        new(host.BaseAddress.GetLeftPart(UriPartial.Authority) + target, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
}
