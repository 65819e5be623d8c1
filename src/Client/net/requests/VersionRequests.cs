/*
 * Asks the server about product, app version and asset bundle, and turns the answer into success,
 * an update offer, a forced update or a retry. The shared base class reads the status and response
 * code, while the subclasses supply the fields to send and two flags that adjust the marker write
 * and the forced update.
 */
using Engine.Settings;
using ORVEL;

namespace DIVevo;

/// <summary>The version-like checks: product information, app version and bundle version.</summary>
public abstract class VersionRequest(REST kind, string url, bool needToken, bool writesMarker, bool alwaysReset) : SessionRequest(kind, url, needToken)
{
    private readonly bool _writesMarker = writesMarker, _alwaysReset = alwaysReset;

    protected override void ResponseStatus200()
    {
        // Runs before the response code is looked at, so a 200 with code 1 or an unknown code also
        // stores the encrypted "0".
        if (_writesMarker)
            Settings.Store.SetString(Constants.TOLD_TO_UPDATE_APP, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, "0"));
        switch (_responseCode)
        {
            case 0: Succeed(); break;
            case 1: UpdateOffer(); break;
            default: RetryCall(); break;
        }
    }

    protected override void ResponseStatus412()
    {
        // Only code 2 forces the update; a 412 with another code is retried.
        if (_responseCode == 2) ForcedUpdate(_writesMarker, _alwaysReset);
        else RetryCall();
    }

    protected override void ResponseStatusFailed() => RetryCall();
    protected override void ResponseStatusNoInternet() => Fail(false);
}

/// <summary>
/// A 200 answer rewrites the update marker, and a forced update is passed alwaysReset as false,
/// unlike in the two sibling requests.
/// </summary>
public sealed class GetProductInfo(REST kind, string url, bool needToken) : VersionRequest(kind, url, needToken, writesMarker: true, alwaysReset: false)
{
    protected override void Initialize()
    {
        AddField("productName", PRODUCT_NAME);
        AddField("platform", Constants.PLATFORM);
    }
}

public sealed class CheckVersion(REST kind, string url, bool needToken) : VersionRequest(kind, url, needToken, writesMarker: true, alwaysReset: true)
{
    protected override void Initialize()
    {
        AddField("productName", PRODUCT_NAME);
        AddField("platform", Constants.PLATFORM);
    }
}

/// <summary>
/// Leaves the update marker untouched on a 200 answer, since writesMarker is false.
/// </summary>
public sealed class GetAssetBundle(REST kind, string url, bool needToken) : VersionRequest(kind, url, needToken, writesMarker: false, alwaysReset: true)
{
    protected override void Initialize()
    {
        AddField("cv", "0");
        AddField("platform", Constants.PLATFORM);
    }
}
