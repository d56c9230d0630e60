/*
 * Checks that DownloadProgress.Of gives current divided by total, and 0 for a zero or negative
 * total. The three-billion case goes past the 32-bit range.
 */
using Tovrell;

namespace Framework.Tests.RemoteConfig;

public sealed class DownloadProgressTests
{
    [Theory]
    [InlineData(0L, 0L, 0f)]
    [InlineData(10L, 0L, 0f)]
    [InlineData(10L, -1L, 0f)]
    [InlineData(0L, 100L, 0f)]
    [InlineData(25L, 100L, 0.25f)]
    [InlineData(100L, 100L, 1f)]
    [InlineData(3_000_000_000L, 6_000_000_000L, 0.5f)]
    public void Progress_is_the_share_done_and_zero_without_a_total(long current, long total, float expected)
    {
        Assert.Equal(expected, DownloadProgress.Of(current, total));
    }
}
