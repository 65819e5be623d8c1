using Engine;
using Engine.Device;

namespace Sdk.Store;

/// <summary>The store-opening plug-in: opens a "market://details?id=" link in the store.</summary>
public interface IStoreOpener
{
    void OpenInAppStore(string marketLink);
}

/// <summary>The desktop stand-in: hands the link to the engine's link opener (the host allows the store's scheme).</summary>
public sealed class DesktopStoreOpener : IStoreOpener
{
    public void OpenInAppStore(string marketLink)
    {
        if (!LinkOpener.Open(marketLink)) Log.Warn("Store page not opened");
    }
}

/// <summary>Records the links for tests.</summary>
public sealed class FakeStoreOpener : IStoreOpener
{
    public List<string> Links { get; } = [];
    public void OpenInAppStore(string marketLink) => Links.Add(marketLink);
}
