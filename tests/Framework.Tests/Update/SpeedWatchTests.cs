/*
 * Feeds byte counts and frame times to a PatchTransfer by hand and checks the speeds and errors
 * that reach a recording listener. Received adds bytes and OnFrame adds milliseconds; a speed
 * sample is taken once 200 ms have gathered, and the reported speed is the average over a ring of
 * five samples.
 */
using Tovrell;

namespace Framework.Tests.Update;

public sealed class SpeedWatchTests : UpdateTest
{
    private readonly RecordingListener _listener = new();

    /// <summary>
    /// The default length is far above what the rate tests feed in, so none of them reaches the end
    /// of the transfer.
    /// </summary>
    private PatchTransfer Transfer(long length = 100_000_000) =>
        new(new Patch { Name = "16.pkg" }, "http://127.0.0.1/res/16.pkg?v=1", length, _listener, static () => false);

    [Fact]
    public void A_steady_rate_fills_the_ring_over_five_samples()
    {
        var t = Transfer();
        // Each pass is one 200 ms sample of 4096 bytes, or 20480 bytes/s. The sum is divided by
        // five even while slots are empty, so the first average is 20480 / 5 = 4096 and the fifth
        // reaches the true rate.
        for (int i = 0; i < 6; i++)
        {
            t.Received(4096);
            t.OnFrame(100);
            t.OnFrame(100);
        }
        Assert.Equal([4096L, 8192, 12288, 16384, 20480, 20480], _listener.Progress.Select(p => p.Speed));
        Assert.Empty(_listener.Errors);
    }

    [Fact]
    public void Frames_below_200_ms_report_nothing_until_every_byte_arrived()
    {
        var t = Transfer(length: 1000);
        t.Received(500);
        t.OnFrame(150);
        Assert.Empty(_listener.Progress);
        t.Received(500);
        t.OnFrame(50);
        t.OnFrame(0);
        t.OnFrame(40);
        // 1000 bytes in 200 ms; a zero-length frame reports without sampling; a short frame at the end samples 0.
        Assert.Equal([(1000L, 1000L, 1000L), (1000L, 1000L, 1000L), (1000L, 1000L, 1000L)], _listener.Progress);
        Assert.Equal(2, t.Speed.NextSlot);
    }

    [Fact]
    public void Ten_low_averages_in_a_row_report_once_and_count_again()
    {
        var t = Transfer();
        // 9728 bytes/s is 9.50 K/s. Twenty-five low averages give reports at the tenth and the
        // twentieth, and the last five are too few for a third.
        for (int i = 0; i < 25; i++)
        {
            t.Received(9728);
            t.OnFrame(1000);
        }
        // The first four averages are still filling the ring; every average stays below the limit.
        var low = _listener.Errors.Where(e => e.Text.StartsWith("LowSpeedError")).ToList();
        Assert.Equal(2, low.Count);
        Assert.All(low, e => Assert.False(e.NotifyUser));
        Assert.Equal("LowSpeedError speed 9.50K/s url http://127.0.0.1/res/16.pkg?v=1", low[^1].Text);
    }

    [Fact]
    public void A_fast_sample_restarts_the_low_count()
    {
        var t = Transfer();
        for (int i = 0; i < 9; i++)
        {
            t.Received(100);
            t.OnFrame(1000);
        }
        t.Received(10_000_000);
        t.OnFrame(1000);
        // The fast sample stays in the ring for four more samples, so only the last five of these
        // nine averages can be low.
        for (int i = 0; i < 9; i++)
        {
            t.OnFrame(1000);
        }
        Assert.Empty(_listener.Errors);
    }
}
