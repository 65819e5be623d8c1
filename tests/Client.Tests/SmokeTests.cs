using System.Text.Json;

namespace Client.Tests;

/// <summary>What the client ships beside its code is there and readable: a damaged built-in file would stop the app at start.</summary>
public class SmokeTests
{
    [Fact]
    public void Every_built_in_data_file_ships_with_the_client_and_parses()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Assert.True(doc.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array, file + " holds no data");
        }
    }
}
