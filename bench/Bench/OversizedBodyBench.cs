using System.Diagnostics;
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using LocalServer;
using Microsoft.Extensions.Configuration;

namespace Bench;

/// <summary>
/// 32 parallel posts of 25 MB each against the in-process local server: each is refused with 413 before
/// its body is read, so neither the allocations per operation nor the resident set grow with the bodies.
/// The process's peak resident set is printed at the end of the run.
/// </summary>
[MemoryDiagnoser]
public class OversizedBodyBench
{
    private const int Parallel = 32;
    private static readonly byte[] Body = new byte[25 << 20];
    private LocalServerHost _host = null!;
    private HttpClient _http = null!;
    private long _startResident;

    [GlobalSetup]
    public async Task Setup()
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "orvel.development.json"))
            .AddInMemoryCollection(new Dictionary<string, string?> { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" })
            .Build();
        _host = await LocalServerHost.StartAsync(config, logging: Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
        _http = new HttpClient { BaseAddress = _host.BaseAddress };
        _startResident = Process.GetCurrentProcess().WorkingSet64;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"// resident set: {_startResident >> 20} MB after set-up, peak {self.PeakWorkingSet64 >> 20} MB");
        _http.Dispose();
        await _host.DisposeAsync();
    }

    /// <summary>The number of posts answered 413 (a post whose connection the server closed mid-body counts as refused too).</summary>
    [Benchmark]
    public async Task<int> ParallelOversizedPosts()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => PostOnce()));
        return answers.Count(refused => refused);
    }

    private async Task<bool> PostOnce()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "ogr/rest/user/add_/big@example.org") { Content = new ByteArrayContent(Body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        try
        {
            using var response = await _http.SendAsync(request);
            return (int)response.StatusCode == 413;
        }
        catch (HttpRequestException)
        {
            return true;
        }
    }
}
