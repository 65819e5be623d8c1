/*
 * Adds fault rules to a running server and checks what a client then sees: a replaced status or
 * code, a broken body, a lost connection or a late answer. Rules go in through host.Faults or the
 * /_control endpoint and are matched to calls by Kind, so a test must add the rule before it posts
 * the call. A rule with Times = 1 is spent by one call, which lets a test repeat the call and see
 * the normal answer.
 */
using System.Net;
using System.Net.Http.Json;
using LocalServer.Faults;

namespace LocalServer.Tests;

public class FaultTests
{
    private static List<KeyValuePair<string, string>> CountdownFields(TestClient c) => c.BaseFields();

    [Fact]
    public async Task Status_and_code_fault_replaces_the_answer_for_its_kind_only()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        // This rule is spent by the first countdown call, so the second one gets the ordinary
        // answer. The pot rule sets no Times and keeps status 200, changing just the code.
        host.Faults.Add(new FaultRule { Kind = "GET_CURRENT_COUNTDOWN", Status = 500, Times = 1 });
        host.Faults.Add(new FaultRule { Kind = "GET_ACTIVE_POT", Status = 200, Code = -10 });

        var injected = await c.Post("/pot/countdown_", CountdownFields(c));
        var next = await c.Post("/pot/countdown_", CountdownFields(c));
        var pots = await c.Post("/pot/get_", c.BaseFields());

        Assert.Equal(HttpStatusCode.InternalServerError, injected.Status);
        Assert.Equal(HttpStatusCode.OK, next.Status);
        Assert.Equal(0, next.Code);
        Assert.Equal(-10, pots.Code);
    }

    [Fact]
    public async Task Malformed_body_and_dropped_connection()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        host.Faults.Add(new FaultRule { Kind = "GET_CHARITY", Malformed = true, Times = 1 });
        host.Faults.Add(new FaultRule { Kind = "GET_ACTIVE_POT", Drop = true, Times = 1 });

        var malformed = await c.Post("/charity/get_", c.BaseFields().Append(new("status", "1")).ToList());

        Assert.Equal(HttpStatusCode.OK, malformed.Status);
        // The status stays 200 and only the body is spoiled, so the client shows the fault as a
        // missing array.
        Assert.Null(malformed.Array);
        // A dropped connection reaches the caller as an exception, not as an Answer. The rule is
        // then used up, and the same call succeeds.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => c.Post("/pot/get_", c.BaseFields()));
        Assert.Equal(0, (await c.Post("/pot/get_", c.BaseFields())).Code);
    }

    [Fact]
    public async Task Delay_makes_the_caller_time_out()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        // The delay is 25 times the caller's 200 ms limit, so the timeout comes first even on a
        // slow machine.
        host.Faults.Add(new FaultRule { Kind = "GET_CURRENT_COUNTDOWN", DelayMs = 5_000, Times = 1 });

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            c.Post("/pot/countdown_", CountdownFields(c), timeout: TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task Answer_lost_after_crediting_then_resend_credits_once()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // AfterProcessing lets the tickets be credited before the connection drops, so the caller
        // can't tell whether they were.
        host.Faults.Add(new FaultRule { Kind = "SEND_QUEUED_TICKETS", Drop = true, AfterProcessing = true, Times = 1 });
        // Both sends use this one record with the same id, which is how the balance can end at 25
        // and not 50.
        var record = c.Record("GameTumblor2-TicketEvent", 25, c.NowMs, "aaaaaaaa-1-2-3");

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => c.SendCombo(record));
        var resend = await c.SendCombo(record);

        Assert.Equal(0, resend.Code);
        Assert.Equal(25, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task Control_endpoint_sets_and_resets_faults_when_enabled()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();

        // No times is given, so the rule lasts until the DELETE below clears it.
        var set = await c.Http.PostAsJsonAsync("/_control/faults", new { kind = "GET_ACTIVE_POT", status = 412, code = 3 });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(3, (await c.Post("/pot/get_", c.BaseFields())).Code);
        Assert.Equal(HttpStatusCode.OK, (await c.Http.DeleteAsync("/_control/faults")).StatusCode);
        Assert.Equal(0, (await c.Post("/pot/get_", c.BaseFields())).Code);
        Assert.Equal(HttpStatusCode.OK, (await c.Http.PostAsync("/_control/draw", null)).StatusCode);
    }

    [Fact]
    public async Task Control_endpoint_is_refused_unless_enabled()
    {
        var (host, c) = await TestServers.StartAsync(overrides: new Dictionary<string, string?> { ["LocalServer:EnableControl"] = "false" });
        await using var _ = host;
        using var __ = c;

        var set = await c.Http.PostAsJsonAsync("/_control/faults", new { kind = "*", drop = true });

        Assert.Equal(HttpStatusCode.NotFound, set.StatusCode);
        // The count shows that the refused request left no rule behind, which the 404 alone would
        // not prove.
        Assert.Equal(0, host.Faults.Count);
    }
}
