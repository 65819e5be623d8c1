/*
 * Loads the same icon twice through OfferIconCache from a small HTTP server on loopback and counts
 * the requests, to show that the second load comes from the shared folder. The server answers on
 * the thread pool while the engine's frames run the load task on the test's thread. Both cache
 * folders lie under a uniquely named temporary root, deleted at the end.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Rendering;
using ORVEL;

namespace Client.Tests.FreeStuff;

/// <summary>Offer icons against a picture server on loopback: downloaded once, then read from the shared folder.</summary>
[Collection("AppState")]
public sealed class OfferIconCacheTests
{
    /// <summary>
    /// Has no behaviour of its own; a component is needed to start the load task on.
    /// </summary>
    private sealed class Runner : Component;

    [Fact]
    public void An_icon_is_downloaded_once_and_read_from_the_cache_the_second_time()
    {
        using var f = new FreeStuffFixture();
        var root = Path.Combine(Path.GetTempPath(), "j28icons-" + Guid.NewGuid().ToString("N"));
        OfferIconCache.OwnFolder = () => Path.Combine(root, "own");
        OfferIconCache.SharedFolder = () => Path.Combine(root, "shared");
        FreeStuffEnvironment.HasStoragePermission = () => true;
        var png = new Texture2D(16, 16).EncodeToPng();
        // The listener prefix needs a definite port, so the system picks a free one for port 0,
        // and the probe releases it before the server takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var served = 0;
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                HttpListenerContext c;
                // Stopping the server makes the pending wait throw, which ends this loop.
                try { c = await server.GetContextAsync(); } catch { return; }
                Interlocked.Increment(ref served);
                c.Response.ContentType = "image/png";
                await c.Response.OutputStream.WriteAsync(png);
                c.Response.Close();
            }
        });
        var runner = new GameObject("Runner").AddComponent<Runner>();
        try
        {
            for (var round = 0; round < 2; round++)
            {
                // Cleared each round, so the second load has to deliver a texture of its own.
                Texture2D? got = null;
                runner.StartTask(OfferIconCache.Load($"http://127.0.0.1:{port}/icons/a.png", "a.png", t => got = t));
                Assert.True(f.Host.RunUntilRealTime(() => got is not null, 10), "the icon did not load");
                Assert.Equal(16, got!.Width);
            }
            Assert.Equal(1, served);
            Assert.True(File.Exists(Path.Combine(root, "shared", "a.png")));
        }
        finally
        {
            server.Stop();
            Directory.Delete(root, true);
        }
    }
}
