using DIVevo;
using LocalServer.Protocol;
using ORVEL;

namespace Client.Tests.Architecture;

/// <summary>
/// Every request kind of the client against the local server's table of routes: the same path, a user id
/// after it exactly where the server reads one, and the client holding what the server requires before it
/// sends (an app registration, a user's token). A kind added on one side only, or half added, fails here.
/// </summary>
public sealed class RequestRouteTests
{
    /// <summary>Kinds the client sends to another kind's path: the test call and the two other ways credits are sent.</summary>
    private static readonly Dictionary<REST, REST> SharedPaths = new()
    {
        [REST.TEST] = REST.ADD_USER_SCORE_LB,
        [REST.ADD_APP_BONUS_CREDIT] = REST.ADD_CREDIT,
        [REST.SEND_QUEUED_TICKETS] = REST.ADD_CREDIT,
    };

    /// <summary>Kinds the client never sends (none, and the referral info it reads from the user record).</summary>
    private static readonly REST[] NeverSent = [REST.NONE, REST.GET_REF_INFO];

    public static TheoryData<REST> Kinds => [.. Enum.GetValues<REST>().Except(NeverSent)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_request_kind_is_the_local_servers_route(REST kind)
    {
        var serverKind = Enum.Parse<Kind>(SharedPaths.GetValueOrDefault(kind, kind).ToString());
        var route = Assert.Single(Routes.All, r => r.Kind == serverKind);
        var (path, suffix) = NetworkCommunication.PathOf(kind);
        var pre = NetworkCommunication.PreconditionOf(kind);

        Assert.Equal((route.Path, route.Suffix == Suffix.Id), (path, suffix));
        Assert.Equal(route.NeedsApp, pre != NetworkCommunication.Pre.None);
        // A route that reads the user from its path needs the signed-in user; so does one that needs a token,
        // except the winner's like, which the client sends with a token it checks by itself.
        if (route.UserInPath || (route.NeedsToken && kind != REST.LIKE_WINNER)) Assert.Equal(NetworkCommunication.Pre.User, pre);
        if (!route.NeedsToken) Assert.NotEqual(NetworkCommunication.Pre.User, pre);
    }

    [Fact]
    public void Every_route_of_the_local_server_is_a_request_kind_of_the_client_under_the_same_base()
    {
        Assert.EndsWith(Routes.Base, NetworkCommunication.restDomain, StringComparison.Ordinal);
        var clientKinds = Enum.GetValues<REST>().Select(k => k.ToString()).ToHashSet(StringComparer.Ordinal);
        Assert.All(Routes.All, r => Assert.Contains(r.Kind.ToString(), clientKinds));
    }
}
