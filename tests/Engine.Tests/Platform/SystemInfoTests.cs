/*
 * Checks the machine facts that SystemInfo reports: defaults read from the system, a stable device
 * id, and the battery level. Values set by the host replace the defaults. They are static, so the
 * process state is reset around each test.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class SystemInfoTests : IDisposable
{
    public SystemInfoTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void The_defaults_describe_this_machine()
    {
        Assert.Equal(SystemInfo.NullGraphicsDevice, SystemInfo.graphicsDeviceName);
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.processorType));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
    }

    [Fact]
    public void The_device_id_is_stable_and_does_not_show_the_machine_id()
    {
        string id = SystemInfo.deviceUniqueIdentifier;
        // The reset makes the second read start afresh, so the ids match because they are derived
        // alike, not because the first was kept.
        SystemInfo.ResetState();

        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{40}$", id);
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
    }

    [Fact]
    public void The_host_and_tests_can_set_any_value()
    {
        SystemInfo.graphicsDeviceName = "Adreno (TM) 306";
        SystemInfo.deviceUniqueIdentifier = "fixed";

        Assert.Equal("Adreno (TM) 306", SystemInfo.graphicsDeviceName);
        Assert.Equal("fixed", SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void Battery_level_is_the_first_batterys_capacity_and_minus_1_without_one()
    {
        string root = Directory.CreateTempSubdirectory("tovrell-power-").FullName;
        try
        {
            // Builds one supply folder with a type file and, if given, a capacity file. The line
            // ends mean the reader has to trim the text.
            void Supply(string name, string type, string? capacity)
            {
                string dir = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
                File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
                if (capacity is not null) File.WriteAllText(Path.Combine(dir, "capacity"), capacity + "\n");
            }
            SystemInfo.PowerSupplyRoot = root;
            Supply("AC", "Mains", null);
            // A mains supply is not a battery, so there is still no level to report.
            Assert.Equal(-1f, SystemInfo.batteryLevel);

            Supply("BAT1", "Battery", "57");
            Supply("BAT0", "Battery", "unknown"); // first by name, but no number: the next battery counts
            // BAT1 supplies the value, turned from percent into a fraction: 57 / 100 = 0.57. The
            // level was -1 a moment ago, so it is read again on each query until the host sets
            // one.
            Assert.Equal(0.57f, SystemInfo.batteryLevel, 4);

            SystemInfo.batteryLevel = 0.2f; // a value the host sets wins
            Assert.Equal(0.2f, SystemInfo.batteryLevel);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
