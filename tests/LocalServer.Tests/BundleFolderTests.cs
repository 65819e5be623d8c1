/*
 * Fills a temporary folder with one regular file and several entries that must not be served,
 * starts a server on it, and checks the bundle list and two downloads. The entries are made with
 * Unix means, so the test returns at once on Windows.
 */
using System.Diagnostics;

namespace LocalServer.Tests;

/// <summary>The bundle folder is read at start: only regular files are served, and nothing in it stops the start.</summary>
public class BundleFolderTests
{
    [Fact]
    public async Task Links_pipes_oversized_and_unreadable_entries_are_skipped_and_the_server_starts_with_the_rest()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("orvel-bundles-");
        try
        {
            var f = dir.FullName;
            await File.WriteAllBytesAsync(Path.Combine(f, "a_game"), [1, 2, 3]);
            File.CreateSymbolicLink(Path.Combine(f, "a_zeros"), "/dev/zero");                  // never ends
            File.CreateSymbolicLink(Path.Combine(f, "a_loop"), Path.Combine(f, "a_loop"));      // a link to itself
            File.CreateSymbolicLink(Path.Combine(f, "a_elsewhere"), Path.Combine(f, "a_game")); // a link, even to a bundle
            // SetLength gives the file its size, one byte over the limit, without the test having
            // to write that much content.
            using (var huge = File.Create(Path.Combine(f, "a_huge"))) huge.SetLength(LocalServer.Api.BundleShelf.MaxFileBytes + 1);
            Directory.CreateDirectory(Path.Combine(f, "a_folder"));
            using (var mkfifo = Process.Start("mkfifo", Path.Combine(f, "a_pipe"))) await mkfifo.WaitForExitAsync();

            var start = TestServers.StartAsync(overrides: new Dictionary<string, string?> { ["LocalServer:BundleFolder"] = f });
            // Awaiting the start directly would hang the whole run if it blocked; racing it
            // against a delay turns that into a failure after 60 seconds.
            Assert.Same(start, await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(60)))); // a pipe read would block here
            var (host, c) = await start;
            await using var _ = host;
            using var __ = c;

            Assert.Equal(["a_game"], host.Bundles.Names);
            using var served = await c.Http.GetAsync("/bndls/18/a_game");
            Assert.Equal([1, 2, 3], await served.Content.ReadAsByteArrayAsync());
            using var link = await c.Http.GetAsync("/bndls/18/a_elsewhere");
            Assert.Equal(System.Net.HttpStatusCode.NotFound, link.StatusCode);
        }
        finally
        {
            // Host and client are declared inside the try, so they are disposed before the folder
            // goes. The recursive delete removes links themselves, not their targets.
            dir.Delete(recursive: true);
        }
    }
}
