namespace DIVevo;

/// <summary>The product-information answer.</summary>
public struct ProductInfo
{
    /// <summary>Factor applied to score events</summary>
    public float scoreEventFactor;
    /// <summary>Current app version on the store (not used by the client)</summary>
    public string? version;
    /// <summary>Server time</summary>
    public string? time;
    /// <summary>The house-ad id list</summary>
    public string? orvelAdIdData;
    /// <summary>The free-stuff offer id list</summary>
    public string? orvelAdFreeStuff;

    public ProductInfo(float scoreEventFactor, string? version, string? time, string? orvelAdIdData, string? orvelAdFreeStuff)
    {
        this.scoreEventFactor = scoreEventFactor;
        this.version = version;
        this.time = time;
        this.orvelAdIdData = orvelAdIdData;
        this.orvelAdFreeStuff = orvelAdFreeStuff;
    }
}
