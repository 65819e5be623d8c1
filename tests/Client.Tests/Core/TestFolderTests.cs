/*
 * Checks that the data and cache folders lie under the test root and the device id is stored
 * there.
 */
using Engine;
using Engine.Device;
using Engine.Settings;
using Orvel.Tests;

namespace Client.Tests.Core;

[Collection("AppState")]
public sealed class TestFolderTests
{
    [Fact]
    public void The_device_id_and_the_data_folder_are_the_test_runs_own()
    {
        StaticState.Reset(typeof(DeviceInfo));
        var id = DeviceInfo.DeviceUniqueIdentifier;

        // The trailing separator stops a sibling folder whose name merely begins with the root's
        // from matching.
        Assert.StartsWith(TestFolders.Root + Path.DirectorySeparatorChar, AppPaths.DataFolder, StringComparison.Ordinal);
        Assert.StartsWith(TestFolders.Root + Path.DirectorySeparatorChar, AppPaths.CacheFolder, StringComparison.Ordinal);
        Assert.Equal(id, File.ReadAllText(Path.Combine(AppPaths.DataFolder, "device-id")).Trim());
    }
}
