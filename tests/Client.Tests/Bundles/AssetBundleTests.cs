/*
 * Checks how bundle addresses are built and how bundles are fetched, verified, cached, registered
 * and unloaded. BundleHostFixture plays the host: Publish puts up a file, with or without a hash,
 * Run drives a download to its end, and Hits counts requests by address. A download uses a
 * registered bundle first, then a cached file, and only then asks the host. Once registered, a
 * bundle serves its assets through Resources.Load until Unload. The manager's state is static, so
 * the tests sit in the AppState collection, whose tests don't run in parallel with each other.
 */
using System.IO.Compression;
using Engine;
using Engine.Bundles;
using ORVEL;

namespace Client.Tests.Bundles;

[Collection("AppState")]
public sealed class AssetBundleTests : IDisposable
{
    private readonly BundleHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void With_the_local_switch_a_bundle_comes_from_the_local_bundle_folder()
    {
        Assert.False(AssetBundleManager.IS_LOCAL);              // off in this build
        var path = CorePlatform.DataPath;
        // The local folder stands beside the data folder: Assets gives way to AssetBundles,
        // followed by the version, the platform and the bundle name.
        CorePlatform.DataPath = "/home/dev/orvel/Assets";
        AssetBundleManager.IS_LOCAL = true;
        try
        {
            Assert.Equal("file:///home/dev/orvel/AssetBundles/18/Android/rename/a_minigame", AssetBundleManager.GetURL(new GameInfo(GameId.MiniGame)));
            Assert.Equal("file:///home/dev/orvel/AssetBundles/18/Android/rename/a_dailybonus", AssetBundleManager.GetURL(new AssetInfo(ASSET.DailyBonus)));
        }
        finally
        {
            // Both settings are static and would change the addresses later tests expect, so they
            // are put back even when an assert fails.
            AssetBundleManager.IS_LOCAL = false;
            CorePlatform.DataPath = path;
        }
    }

    /// <summary>
    /// The stored version picks the folder: 18 when none is stored, and no version folder for 0.
    /// The key is the address followed by the version passed to Key, not the stored one, so with 19
    /// stored the folder is 19 and the key still ends in 18.
    /// </summary>
    [Theory]
    [InlineData(null, "https://assets.test/bndls/18/a_minigame", "https://assets.test/bndls/18/a_minigame18")]
    [InlineData(18, "https://assets.test/bndls/18/a_minigame", "https://assets.test/bndls/18/a_minigame18")]
    [InlineData(0, "https://assets.test/a_minigame", "https://assets.test/a_minigame18")]
    [InlineData(19, "https://assets.test/bndls/19/a_minigame", "https://assets.test/bndls/19/a_minigame18")]
    [InlineData(120, "https://assets.test/bndls/120/a_minigame", "https://assets.test/bndls/120/a_minigame18")]
    public void The_address_and_key_follow_the_stored_version(int? stored, string address, string key)
    {
        if (stored is { } v) _f.App.Store.SetInt(FlowKeys.BundleVersion, v);
        var url = AssetBundleManager.GetURL(new GameInfo(GameId.MiniGame));
        Assert.Equal(address, url);
        Assert.Equal(key, AssetBundleManager.Key(url, 18));
        Assert.Equal(address.Replace("a_minigame", "a_popupdialog"), AssetBundleManager.GetURL(new AssetInfo(ASSET.PopupDialog)));
    }

    /// <summary>
    /// A refused answer leaves the stored 18 in place. Spaces and a plus sign are refused although
    /// int.Parse would accept them, and 99999999999 is past the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("19", 19)]
    [InlineData(" 19 ", 18)]
    [InlineData("+19", 18)]
    [InlineData("1e3", 18)]
    [InlineData("19.0", 18)]
    [InlineData("0x13", 18)]
    [InlineData("-4", 18)]
    [InlineData("99999999999", 18)]
    [InlineData("", 18)]
    public void A_bundle_version_answer_is_taken_only_as_plain_decimal_digits(string answer, int stored)
    {
        _f.App.Store.SetInt(FlowKeys.BundleVersion, 18);
        ORVEL.Scene.ApplyBundleVersion(answer);
        Assert.Equal(stored, _f.App.Store.GetInt(FlowKeys.BundleVersion, -1));
        Assert.StartsWith($"https://assets.test/bndls/{stored}/", AssetBundleManager.GetURL("MiniGame"));
    }

    [Fact]
    public void A_downloaded_bundle_serves_its_assets_by_path_until_unloaded_and_comes_from_the_cache_next_time()
    {
        var url = AssetBundleManager.GetURL("MiniGame");
        _f.Publish(url, BundleHostFixture.Bundle("minigame", "Tap to bounce"));

        _f.Run(AssetBundleManager.DownloadAssetBundle(url, 18));
        Assert.NotNull(AssetBundleManager.GetAssetBundle(url, 18));
        Assert.Equal(1f, AssetBundleManager.LoaderProgress);
        Assert.Equal("Tap to bounce", Resources.Load<TextAsset>("Bundled/minigame")?.Text);
        Assert.NotNull(Resources.Load<Engine.Rendering.Sprite>("Sprites/Dot"));
        Assert.Equal("Tap to bounce", Resources.Load<TextAsset>("Help")?.Text); // ahead of the built-in help
        _f.Run(AssetBundleManager.LoadObject<TextAsset>(url, 18, "Help"));
        Assert.Equal("Tap to bounce", (AssetBundleManager.LoadedObject as TextAsset)?.Text);
        _f.Run(AssetBundleManager.LoadObject<TextAsset>(url, 18, ""));
        Assert.Equal("Tap to bounce", (AssetBundleManager.LoadedObject as TextAsset)?.Text);
        // LoadedObject is shared by successive loads, so a miss must clear it, or the caller would
        // get the text of the load before.
        _f.Run(AssetBundleManager.LoadObject<TextAsset>(url, 18, "Missing"));
        Assert.Null(AssetBundleManager.LoadedObject);

        // Registered: a second download fetches nothing.
        _f.Run(AssetBundleManager.DownloadAssetBundle(url, 18));
        Assert.Equal(1, _f.Hits[url]);

        AssetBundleManager.Unload(url, 18, true);
        Assert.Null(AssetBundleManager.GetAssetBundle(url, 18));
        Assert.Null(Resources.Load<TextAsset>("Bundled/minigame"));
        // With the bundle gone the built-in help may answer again, so the text must differ but
        // needn't be null.
        Assert.NotEqual("Tap to bounce", Resources.Load<TextAsset>("Help")?.Text);
        AssetBundleManager.Unload(url, 18, true);   // not registered: nothing happens

        // Downloaded again after the unload: the cached file is used.
        _f.Run(AssetBundleManager.DownloadAssetBundle(url, 18));
        Assert.Equal(1, _f.Hits[url]);
        Assert.Equal("Tap to bounce", Resources.Load<TextAsset>("Bundled/minigame")?.Text);

        // The same address at another version is an entry of its own.
        _f.Run(AssetBundleManager.DownloadAssetBundle(url, 1));
        // The version is part of the key, so the file cached for 18 doesn't serve version 1 and
        // the host is asked again.
        Assert.Equal(2, _f.Hits[url]);
        AssetBundleManager.Unload(url, 1, true);
        Assert.NotNull(AssetBundleManager.GetAssetBundle(url, 18));
    }

    /// <summary>
    /// Each entry holds a name, a function that turns the good bundle into the refused one, and
    /// whether a hash is published. The byte is changed in a copy, since the test still needs the
    /// good array for its hash, and XOR with a nonzero value is certain to alter it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> Refusals => new()
    {
        { "a byte changed after hashing", b => { var c = (byte[])b.Clone(); c[^30] ^= 0x55; return c; }, true },
        { "not a zip", _ => "plain text"u8.ToArray(), true },
        { "no hash published", b => b, false },
        { "no manifest", _ => Zip(("Help.txt", "x")), true },
        { "a path out of the archive", _ => Zip(("manifest.json", """{"version":1,"content":["../evil.txt"]}"""), ("../evil.txt", "x")), true },
        { "an absolute path", _ => Zip(("manifest.json", """{"version":1,"content":["/etc/passwd"]}"""), ("/etc/passwd", "x")), true },
        { "listed content missing", _ => Zip(("manifest.json", """{"version":1,"content":["Help.txt"]}""")), true },
        { "a version that is not a number", _ => Zip(("manifest.json", """{"version":"18","content":[]}""")), true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_or_tampered_bundle_is_refused_and_reported_once(string why, Func<byte[], byte[]> spoil, bool withHash)
    {
        var url = AssetBundleManager.GetURL("MiniGame");
        var good = BundleHostFixture.Bundle("minigame");
        _f.Publish(url, spoil(good), withHash);
        // The case is recognised by the start of its name, here and in the next condition, so
        // renaming it means changing both.
        if (why.StartsWith("a byte", StringComparison.Ordinal))
            _f.Publish(url + "-unused", good); // leave the hash of the good file in place
        if (why.StartsWith("a byte", StringComparison.Ordinal))
        {
            // The hash index lies in the bundle's own folder and maps file names to SHA-256
            // hashes. With the good file's hash in it, the spoiled bytes fail the comparison.
            var index = url[..(url.LastIndexOf('/') + 1)] + AssetBundleManager.HASH_INDEX;
            _f.Files[index] = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["a_minigame"] = AssetBundle.Sha256(good) });
        }
        var failures = 0;
        AssetBundleManager.OnFailed += () => failures++;

        _f.Run(AssetBundleManager.DownloadAssetBundle(url, 18));

        Assert.Equal(1, failures);
        Assert.Null(AssetBundleManager.GetAssetBundle(url, 18));
        Assert.Null(Resources.Load<TextAsset>("Bundled/minigame"));
        Assert.Contains(Log.Captured, l => l.Contains("WWW download asset bundle failed:", StringComparison.Ordinal));
        // A refused file left in the cache would be picked up by the next download instead of a
        // fresh one.
        Assert.False(AssetBundleManager.Cache!.IsCached(url, 18), why + ": a refused file stays in the cache");
    }

    /// <summary>
    /// Plain http passes only when the whole host is a loopback name or address; 127.0.0.1.example
    /// merely begins like one.
    /// </summary>
    [Theory]
    [InlineData("http://assets.example/bndls/18/a_minigame", false)]
    [InlineData("ftp://assets.example/a_minigame", false)]
    [InlineData("file:///tmp/a_minigame", false)]
    [InlineData("https://assets.example/bndls/18/a_minigame", true)]
    [InlineData("http://127.0.0.1:5000/bndls/18/a_minigame", true)]
    [InlineData("http://localhost:5000/a_minigame", true)]
    [InlineData("http://[::1]:5000/a_minigame", true)]
    [InlineData("http://127.0.0.1.example/a_minigame", false)]
    public void Bundles_come_only_over_https_or_from_this_machine(string url, bool allowed) =>
        Assert.Equal(allowed, BundleDownload.IsAllowedAddress(url));

    [Fact]
    public void A_plain_http_host_is_never_asked()
    {
        AssetBundleManager.URL = "http://assets.example/";
        var url = AssetBundleManager.GetURL("MiniGame");
        var failures = 0;
        AssetBundleManager.OnFailed += () => failures++;
        _f.Run(AssetBundleManager.DownloadAssetBundle(url, 18));
        Assert.Equal(1, failures);
        // No hits at all shows that the address is refused before a request goes out.
        Assert.Empty(_f.Hits);
    }

    [Fact]
    public void A_batch_with_one_failure_raises_the_event_once_and_registers_the_others()
    {
        string[] urls = [AssetBundleManager.GetURL("one"), AssetBundleManager.GetURL("two"), AssetBundleManager.GetURL("three")];
        _f.Publish(urls[0], BundleHostFixture.Bundle("one"));
        _f.Publish(urls[2], BundleHostFixture.Bundle("three"));
        var failures = 0;
        AssetBundleManager.OnFailed += () => failures++;

        _f.Run(AssetBundleManager.DownloadAssetBundles(urls, 1));

        Assert.Equal(1, failures);
        Assert.NotNull(AssetBundleManager.GetAssetBundle(urls[0], 1));
        Assert.Null(AssetBundleManager.GetAssetBundle(urls[1], 1));
        Assert.NotNull(AssetBundleManager.GetAssetBundle(urls[2], 1));
        // The list is all or nothing: one missing bundle gives null although the other two are
        // registered.
        Assert.Null(AssetBundleManager.GetAssetBundles(urls, 1));

        // Published later: the batch again fetches only the missing one, and ends at 1.
        _f.Publish(urls[1], BundleHostFixture.Bundle("two"));
        _f.Run(AssetBundleManager.DownloadAssetBundles(urls, 1));
        Assert.True(failures == 1, string.Join("\n", Log.Captured));
        Assert.Equal(1f, AssetBundleManager.LoaderProgress);
        Assert.Equal(3, AssetBundleManager.GetAssetBundles(urls, 1)!.Count);
        Assert.Equal(1, _f.Hits[urls[0]]);
    }

    /// <summary>
    /// Progress is (i + p) / n, capped at 0.99: the second of two, half done, gives 1.5 / 2 = 0.75,
    /// and a finished last one gives 0.99. Code that waits for 1 therefore can't go on while the
    /// batch is still running.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 3, 0f)]
    [InlineData(0, 0.5f, 2, 0.25f)]
    [InlineData(1, 0.5f, 2, 0.75f)]
    [InlineData(1, 1f, 2, 0.99f)]
    [InlineData(2, 0f, 2, 0.99f)]
    public void Batch_progress_stays_below_one_until_the_batch_is_done(int i, float p, int n, float expected) =>
        Assert.Equal(expected, AssetBundleManager.BatchProgress(i, p, n), 3);

    private static byte[] Zip(params (string path, string text)[] files)
    {
        using var buffer = new MemoryStream();
        // The archive must be closed before the buffer is read, because a zip's directory is
        // written on closing. Without it the crafted cases would be refused as broken zips and
        // never reach the check they are meant for.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, text) in files)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return buffer.ToArray();
    }
}
