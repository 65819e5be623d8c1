using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using Client.Tests.Wiring;
using Engine;
using Engine.Bundles;
using Engine.Web;
using ORVEL;

namespace Client.Tests.Bundles;

/// <summary>An asset host in memory (answers by address, counts hits) and a headless engine to run the
/// bundle tasks on, with a download cache of its own.</summary>
internal sealed class BundleHostFixture : IDisposable
{
    public const string Host = "https://assets.test/";

    private sealed class Handler(BundleHostFixture owner) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var url = request.RequestUri!.ToString();
            owner.Hits.AddOrUpdate(url, 1, (_, n) => n + 1);
            var found = owner.Files.TryGetValue(url, out var body);
            return Task.FromResult(new HttpResponseMessage(found ? HttpStatusCode.OK : HttpStatusCode.NotFound)
            {
                Content = new ByteArrayContent(found ? body! : []),
            });
        }
    }

    private sealed class Runner : Component;

    private readonly string _temp = Directory.CreateTempSubdirectory("orvel-bundles-").FullName;
    public WiringFixture App { get; } = new();
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentDictionary<string, int> Hits { get; } = new();
    private readonly Runner _runner;

    public BundleHostFixture()
    {
        WebTransport.Use(new Handler(this));
        AssetBundleManager.URL = Host;
        AssetBundleManager.Cache = new DownloadCache(Path.Combine(_temp, "cache"));
        _runner = new GameObject("BundleRunner").AddComponent<Runner>();
    }

    /// <summary>Publishes a bundle at an address, with its hash in the folder's index (unless told not to).</summary>
    public byte[] Publish(string url, byte[] bundle, bool withHash = true)
    {
        Files[url] = bundle;
        var index = url[..(url.LastIndexOf('/') + 1)] + AssetBundleManager.HASH_INDEX;
        var hashes = Files.TryGetValue(index, out var known)
            ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(known)! : [];
        if (withHash) hashes[url[(url.LastIndexOf('/') + 1)..]] = AssetBundle.Sha256(bundle);
        Files[index] = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(hashes);
        return bundle;
    }

    public static byte[] Bundle(string name, string help = "How to play") =>
        new AssetBundleWriter(name, 1).Add("Help.txt", help).Add("Bundled/" + name + ".txt", help).Add("Sprites/Dot.png", Png()).Main("Help.txt").ToBytes();

    public static byte[] Png() => new Engine.Rendering.Texture2D(4, 4).EncodeToPng();

    /// <summary>Runs a task to its end on the engine; frames follow the wall clock, as the answers come
    /// from other threads.</summary>
    public void Run(IEnumerator task)
    {
        var t = _runner.StartTask(task);
        Assert.True(App.Host.RunUntilRealTime(() => t.IsDone, 20), "the task never ended");
        Assert.Null(t.Error);
    }

    public void Dispose()
    {
        WebTransport.Use(null);
        App.Dispose();
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }
}
