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
}
