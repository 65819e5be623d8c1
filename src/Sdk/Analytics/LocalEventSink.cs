using System.Text;
using System.Text.Json;
using Engine;
using Engine.Settings;

namespace Sdk.Analytics;

/// <summary>
/// Where the desktop stand-ins of the analytics, attribution and crash-report services put what a
/// phone would send to their vendors: one JSON object per line in a file under the app's data
/// folder, and a line for the debug console when <see cref="Echo"/> is set. Nothing goes to the
/// network. Callers pass event names and values only, never secrets. Safe from any thread.
/// </summary>
public sealed class LocalEventSink
{
    static LocalEventSink() => StaticState.Register(typeof(LocalEventSink), () => Shared = new());

    public const string DefaultFileName = "analytics.jsonl";

    private readonly Func<string> _path;
    private readonly object _gate = new();
    private bool _failed;

    /// <summary>A sink writing to <paramref name="path"/>, or to "analytics.jsonl" in the app's data folder.</summary>
    public LocalEventSink(string? path = null)
    {
        _path = path is null ? () => Path.Combine(AppPaths.DataFolder, DefaultFileName) : () => path;
    }

    /// <summary>The sink the desktop stand-ins share, writing to the app's data folder.</summary>
    public static LocalEventSink Shared { get; set; } = new();

    /// <summary>Receives a readable line per record (the app points this at its debug console).</summary>
    public static Action<string>? Echo { get; set; }

    /// <summary>Appends one record: the service, the kind of record, a name and named values.</summary>
    public void Write(string service, string kind, string name, IEnumerable<KeyValuePair<string, object?>>? values = null)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("kind", kind);
            json.WriteString("name", name);
            if (values != null)
            {
                json.WriteStartObject("values");
                foreach (var (key, value) in values)
                {
                    switch (value)
                    {
                        case null: json.WriteNull(key); break;
                        case int i: json.WriteNumber(key, i); break;
                        case long l: json.WriteNumber(key, l); break;
                        case bool b: json.WriteBoolean(key, b); break;
                        default: json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        Echo?.Invoke("[" + service + "] " + line);
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                var path = _path();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // A full disk or a read-only folder must not break the app: the records are dropped.
                _failed = true;
                Log.Warn("Analytics sink disabled: " + e.Message);
            }
        }
    }
}
