using System.Text.Json.Nodes;

namespace LocalServer.Protocol;

/// <summary>Result codes the server answers with.</summary>
internal static class Codes
{
    public const int Ok = 0;
    /// <summary>Credits: the batch is invalid (bad key, unknown event, damaged record); the client drops its queue.</summary>
    public const int InvalidQueue = 1;
    public const int AlreadyUsed = 2;
    public const int NotFound = 3;
    public const int BoosterNotIssued = 5;
    public const int EmailUsedBySocial = 6;
    public const int BonusNotValid = 7;
    public const int BonusAlreadyUsed = 8;
    public const int BonusExpired = 9;
    /// <summary>Unknown app registration: the session counts as expired, the client registers again.</summary>
    public const int UnknownApp = 10;
    /// <summary>App token does not belong to the app id.</summary>
    public const int BadAppToken = 11;
    /// <summary>User access token unknown, revoked or not the user's.</summary>
    public const int BadUserToken = 20;
    /// <summary>The user does not exist (deleted).</summary>
    public const int UnknownUser = 30;
    /// <summary>The request digest (or its version) is wrong.</summary>
    public const int BadDigest = 13;
    /// <summary>The time stamp is missing or outside the accepted window.</summary>
    public const int StaleTimestamp = 14;
    /// <summary>The integrity key of a keyed call (not a credit) or the registration secret is wrong.</summary>
    public const int BadKey = 15;
    /// <summary>A required field is missing or malformed.</summary>
    public const int BadRequest = 16;
    public const int NotEnough = 17;
}

/// <summary>An answer: HTTP status, result code and payload, written as the reply array.</summary>
internal sealed record Reply(int Status, int Code, JsonNode? Payload)
{
    public static Reply Ok(JsonNode? payload = null) => new(200, Codes.Ok, payload);
    public static Reply Refuse(int code) => new(412, code, JsonValue.Create(""));
    public static Reply Code200(int code, JsonNode? payload = null) => new(200, code, payload ?? JsonValue.Create(""));

    public string ToJson(long serverTime)
    {
        var array = new JsonArray
        {
            new JsonObject { ["code"] = Code },
            Payload is null ? JsonValue.Create("") : Payload.Parent is null ? Payload : Payload.DeepClone(),
            serverTime,
        };
        return array.ToJsonString();
    }
}
