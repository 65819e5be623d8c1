using System.Reflection;
using System.Text.Json.Nodes;

namespace LocalServer.Api;

/// <summary>
/// House ads: the records of the seed, whose video addresses may be given relative to this server
/// ("/ads/house-ad.mp4"); the answer gives them absolute, on the address the server listens on. The one
/// video this server has is a small clip built into it.
/// </summary>
internal sealed partial class OrvelService
{
    public const string HouseAdFolder = "/ads/";
    public const string HouseAdVideo = "house-ad.mp4";

    /// <summary>The address this server answers on, for the absolute video addresses; set by the host once it listens.</summary>
    public Uri PublicBase { get; set; } = new("http://127.0.0.1/");

    internal JsonArray HouseAds()
    {
        var ads = new JsonArray();
        foreach (var node in _seed.Array("houseAds"))
        {
            if (node?.DeepClone() is not JsonObject ad) continue;
            if ((string?)ad["adLink"] is { } link && link.StartsWith('/')) ad["adLink"] = new Uri(PublicBase, link).AbsoluteUri;
            ads.Add(ad);
        }
        return ads;
    }

    private static readonly Lazy<byte[]?> Video = new(() =>
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LocalServer.Media." + HouseAdVideo);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>The video of a house ad by file name, or null.</summary>
    public static byte[]? HouseAdFile(string file) => file == HouseAdVideo ? Video.Value : null;
}
