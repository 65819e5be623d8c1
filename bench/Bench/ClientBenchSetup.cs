using Engine.Settings;
using Engine.Web;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Bench;

/// <summary>The offline client state the headless lobby benchmarks start from: development config, settings in
/// memory, a ping that never answers, a local network and English text.</summary>
internal static class ClientBenchSetup
{
    private sealed class SilentPing : INetPing
    {
        public void Ping(float timeoutSeconds, Action<bool> answer) { }
    }

    /// <param name="extra">settings laid over the development ones</param>
    public static void Prepare(IEnumerable<KeyValuePair<string, string?>>? extra = null)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "config", "orvel.development.json"))) dir = dir.Parent;
        var problem = new AppBoot
        {
            Configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(dir?.FullName ?? ".", "config", "orvel.development.json"), optional: false)
                .AddInMemoryCollection(extra ?? []).Build(),
            Store = new MemorySettingsStore(),
            Texts = AppBoot.BuiltInTexts,
            Language = "en",
        }.Run();
        if (problem is not null) throw new InvalidOperationException(problem);
        NetServices.Ping = new SilentPing();
        Reachability.Override = NetworkReachability.ViaLocalArea;
    }
}
