using LocalServer.Api;
using LocalServer.Protocol;

namespace LocalServer.Tests;

/// <summary>
/// The server's table of call kinds: every kind it knows is either answered by one entry that holds its route (or
/// the path it shares and how it is told apart there), its access and its handler, or is one the server never
/// answers. A kind added with a route but no handler, or a handler no route reaches, fails here, named.
/// </summary>
public sealed class CallKindTests
{
    /// <summary>Kinds no call arrives as: none, the client's test call and queued tickets (both sent to another
    /// kind's path, which answers them), and the referral info the client reads from the user record.</summary>
    private static readonly Kind[] NeverAnswered = [Kind.NONE, Kind.TEST, Kind.SEND_QUEUED_TICKETS, Kind.GET_REF_INFO];

    public static TheoryData<Kind> Kinds => [.. Enum.GetValues<Kind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_has_one_entry_with_its_route_access_and_handler_or_is_never_answered(Kind kind)
    {
        var entries = CallKinds.All.Where(k => k.Kind == kind).ToList();
        var routes = Routes.All.Where(r => r.Kind == kind).ToList();
        if (NeverAnswered.Contains(kind))
        {
            Assert.Empty(entries);
            Assert.Empty(routes);
            return;
        }
        var entry = Assert.Single(entries);
        Assert.NotNull(entry.Handle);
        Assert.True(Enum.IsDefined(entry.Access), $"{kind} has no access class");
        if (entry.Route is { } route)
        {
            Assert.Equal(kind, route.Kind);
            Assert.Equal(route, Assert.Single(routes));
            Assert.Null(entry.SharesPathOf);
            // The route finds its own kind back, with a user id after it where it reads one.
            var path = Routes.Base + route.Path + (route.Suffix == Suffix.Id ? "u123" : "");
            Assert.Equal((route, route.Suffix == Suffix.Id ? "u123" : ""), Routes.Match(path));
            return;
        }
        // A kind without a route of its own arrives by another kind's path, told apart by its fields.
        Assert.Empty(routes);
        var shared = Assert.Single(Routes.All, r => r.Kind == entry.SharesPathOf);
        Assert.NotNull(entry.IsThisKind);
        Assert.Equal(kind, CallKinds.Resolve(shared, Form(entry)));
    }

    [Fact]
    public void A_call_to_a_shared_path_stays_the_paths_own_kind_unless_its_fields_name_the_other()
    {
        var credit = Assert.Single(Routes.All, r => r.Kind == Kind.ADD_CREDIT);
        Assert.Equal(Kind.ADD_APP_BONUS_CREDIT, CallKinds.Resolve(credit, FormBody.Parse("method=3&eventName=user_bonus")));
        Assert.Equal(Kind.ADD_CREDIT, CallKinds.Resolve(credit, FormBody.Parse("method=4&eventName=user_bonus")));
        Assert.Equal(Kind.ADD_CREDIT, CallKinds.Resolve(credit, FormBody.Parse("combo=x&method=3")));
        var bank = Assert.Single(Routes.All, r => r.Kind == Kind.DEPOSIT_BANK);
        Assert.Equal(Kind.DEPOSIT_BANK, CallKinds.Resolve(bank, FormBody.Parse("method=3")));
    }

    /// <summary>The fields of the one kind that shares a path today; a new one adds its own here.</summary>
    private static FormBody Form(CallKind entry) => entry.Kind switch
    {
        Kind.ADD_APP_BONUS_CREDIT => FormBody.Parse("method=3&eventName=user_bonus"),
        _ => throw new InvalidOperationException($"{entry.Kind} shares a path: give the test a form of it"),
    };
}
