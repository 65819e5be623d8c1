namespace DIVevo;

/// <summary>The app-registration answer.</summary>
public struct AppRegistration
{
    /// <summary>The app id to store</summary>
    public string? appId;
    /// <summary>The app token to store</summary>
    public string? token;

    public AppRegistration(string? appId, string? token)
    {
        this.appId = appId;
        this.token = token;
    }
}
