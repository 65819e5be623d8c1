/*
 * Measures how long it takes to construct and start request objects, in two shapes: one credit
 * event, and a text of 20 records already joined. Setup fills the process-wide configuration,
 * stores and ids once, outside the measured time. Each benchmark then builds 10,000 requests and
 * returns the summed length of their raw data, so the work has a result that cannot be optimised
 * away.
 */
using BenchmarkDotNet.Attributes;
using DIVevo;
using Engine.Settings;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Credentials;

namespace Bench;

/// <summary>Building, signing and encoding 10,000 requests (an add-credit call with its key, and a joined credit text).</summary>
[MemoryDiagnoser]
public class SigningBench
{
    private string _combo = "";

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the output folder until a parent holds the config file. If none does, the
        // path falls back to the current directory, and the file being required makes Build throw
        // when it is missing there too.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "config", "orvel.development.json"))) dir = dir.Parent;
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(dir?.FullName ?? ".", "config", "orvel.development.json"), optional: false).Build();
        AppConfig.Initialize(config);
        Settings.Store = new MemorySettingsStore();
        CredentialStore.Current = new MemoryCredentialStore();
        NetServices.DeviceId = () => "device-bench";
        NetworkID.AppID = "app-1";
        NetworkID.AppToken = "apptoken-1";
        NetworkID.UserID = "u-1";
        NetworkID.UserAccessToken = "usertoken-1";
        // Joined once here so that the benchmark does not measure this string building; each of
        // the 20 records has nine parts.
        _combo = string.Join("&", Enumerable.Range(0, 20).Select(i => $"ev-{i}|5|100|0|Game|Game|key{i}|device-bench|1767225600000"));
    }

    [Benchmark(Description = "single credit event, 10,000 requests")]
    public int SingleEvent()
    {
        // No operations count is declared, so the reported time is for the whole batch of 10,000,
        // not for one request.
        var n = 0;
        for (var i = 0; i < 10_000; i++)
        {
            var r = new AddCreditWithTime(REST.ADD_CREDIT, "http://127.0.0.1:9/ogr/rest/credit/add_/u-1", "", "GameTumblor2-ScoreEvent",
                NetworkCommunication.MD5_METHOD4_SALT, "5", "Game", "", "3", true, -1, -1, "null", "-1");
            r.Start();
            n += r.RawData.Length;
        }
        return n;
    }

    [Benchmark(Description = "20 joined credit records, 10,000 requests")]
    public int JoinedRecords()
    {
        var n = 0;
        for (var i = 0; i < 10_000; i++)
        {
            var r = new SendQueuedTickets(REST.SEND_QUEUED_TICKETS, "http://127.0.0.1:9/ogr/rest/credit/add_/u-1", _combo, "",
                NetworkCommunication.MD5_METHOD4_SALT, "-1", "", "", "", true, -1, -1, "null", "-1");
            r.Start();
            n += r.RawData.Length;
        }
        return n;
    }
}
