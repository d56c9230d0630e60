/*
 * Drives a patch download into a full disk and checks that the bytes already written become the
 * resume offset of the next run. TryMount puts the small file system under DataFolder, and a
 * filler file then takes up so much of it that the second patch cannot fit. One test goes through
 * the whole update, the other feeds a PatchTransfer by hand with its writer held back. Both then
 * delete the filler, run the update again and expect it to continue from the length of the .tmp
 * file. Dispose unmounts.
 */
using System.Diagnostics;
using Engine;
using Tovrell;
using Xunit.Abstractions;

namespace Framework.Tests.Update;

/// <summary>
/// The data folder on a 2 MiB memory file system, so that writes fail part-way as on a full disk. Mounting
/// needs root; where it is refused the test says so and does nothing.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : UpdateServerTest
{
    /// <summary>
    /// Set by TryMount and read by Dispose, so that a folder that was never mounted is not
    /// unmounted.
    /// </summary>
    private bool _mounted;

    /// <summary>
    /// Blocks until the program ends and returns its exit code. A program that cannot be started at
    /// all throws Win32Exception instead, which TryMount treats as a refused mount.
    /// </summary>
    private static int Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private bool TryMount()
    {
        // The mount point has to exist before mount runs.
        Directory.CreateDirectory(DataFolder);
        try
        {
            _mounted = OperatingSystem.IsLinux() && Run("mount", "-t tmpfs -o size=2m tmpfs " + DataFolder) == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _mounted = false;
        }
        if (!_mounted)
        {
            output.WriteLine("skipped: a 2 MiB memory file system could not be mounted here (needs root on Linux)");
            return false;
        }
        // Created after the mount, because the mounted file system hides whatever the folder held
        // before.
        Directory.CreateDirectory(Application.persistentDataPath);
        return true;
    }

    [Fact]
    public void A_full_disk_is_a_write_error_and_the_next_run_resumes_once_there_is_room()
    {
        if (!TryMount()) return;
        Publish(3, [("0_3.pkg", Bytes(300_000, 1)), ("wwise_0_3.pkg", Bytes(1_000_000, 2))]);
        string filler = Application.persistentDataPath + "/filler";
        // Of 2,097,152 bytes this leaves at most 997,152, which holds the 300,000-byte patch but
        // not the 1,000,000-byte one. Without the filler both fit, as the second run needs.
        File.WriteAllBytes(filler, new byte[1_100_000]);
        // Slowed down so the patch arrives in many small chunks, of which the first ones fit.
        AddFault(ContentServer.Faults.FaultKind.Throttle, "wwise_0_3.pkg", bytesPerSecond: 4_000_000);
        Listener.On("OnPatchDownloadError wwise_0_3.pkg True FileWriteError", UpdateManager.StopUpdate);
        RunUpdate();

        string tmp = PatchesPath + "wwise_0_3.pkg.tmp";
        Assert.Equal("OnUpdateStop", Listener.Events[^1]);
        Assert.Contains(Listener.Errors, e => e.Error == UpdateError.FileWriteError && e.NotifyUser);
        Assert.False(File.Exists(PatchesPath + "wwise_0_3.pkg"));
        long kept = new FileInfo(tmp).Length;
        // Neither nothing nor everything: at least one byte must have been written for the resume
        // to mean anything, and the full length would mean that the disk never filled.
        Assert.InRange(kept, 1, 999_999);
        Assert.Equal(Published["wwise_0_3.pkg"][..(int)kept], File.ReadAllBytes(tmp));
        Assert.Equal(3, UpdateCacheDataConfig.Load().LocalResVersion);

        File.Delete(filler);
        // Lifts the throttle, and clearing the events makes the assertions below see the second
        // run alone.
        Server.Faults.Clear();
        Listener.Events.Clear();
        StartAndWait();
        Assert.Contains("OnPatchDownloadFromBreakPoint wwise_0_3.pkg " + kept, Listener.Events);
        // The star is expected on the resumed patch alone here. The other test, which never ran an
        // update before, expects it on both.
        Assert.Equal("OnPatchUpdateSuccess 0_3.pkg,wwise_0_3.pkg*", Listener.Events[^1]);
        AssertPatchOnDisk("wwise_0_3.pkg");
    }

    [Fact]
    public void The_disk_filling_while_the_writer_is_behind_is_a_write_error_and_what_was_written_is_the_resume_offset()
    {
        if (!TryMount()) return;
        Publish(3, [("0_3.pkg", Bytes(300_000, 1)), ("wwise_0_3.pkg", Bytes(1_000_000, 2))]);
        PrepareHome();
        Directory.CreateDirectory(PatchesPath);
        string filler = Application.persistentDataPath + "/filler";
        File.WriteAllBytes(filler, new byte[1_100_000]);
        string tmp = PatchesPath + "wwise_0_3.pkg.tmp";
        var body = Published["wwise_0_3.pkg"];
        var transfer = new PatchTransfer(new Patch { Name = "wwise_0_3.pkg" }, "http://127.0.0.1/wwise_0_3.pkg", body.Length, Listener, static () => false);
        // A buffer size of 0 turns off FileStream's own buffering, so a full disk shows up at the
        // write itself and not at a later flush.
        using (var file = new FileStream(tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0))
        {
            transfer.Attach(file);
            // The whole body arrives while the disk has not taken a byte of it: nothing counts yet.
            transfer.Writer!.Hold();
            var chunk = new byte[64 * 1024];
            // Sixteen calls: fifteen full chunks of 65,536 bytes and a last one of 16,960. The
            // same array is refilled each time while the writer is held, so the byte comparison
            // further down also depends on queued data not changing with it.
            for (int at = 0; at < body.Length; at += chunk.Length)
            {
                int n = Math.Min(chunk.Length, body.Length - at);
                body.AsSpan(at, n).CopyTo(chunk);
                Assert.True(transfer.ReceiveData(chunk, n));
            }
            Assert.Equal(0, transfer.startBytes);
            transfer.Writer.Release();
            transfer.Writer.WaitIdle();
            // The writer has run into the full disk by now, yet the listener has heard nothing:
            // the failure is reported from ReceiveData.
            Assert.Empty(Listener.Errors);

            // The next chunk carries the write error to the listener and stops the transfer.
            Assert.False(transfer.ReceiveData(chunk, 1));
            Assert.Equal(("wwise_0_3.pkg", true, UpdateError.FileWriteError), (Listener.Errors[^1].Patch, Listener.Errors[^1].NotifyUser, Listener.Errors[^1].Error));
            Assert.Single(Listener.Errors);
            Assert.InRange(transfer.startBytes, 1, body.Length - 1);
        }
        long kept = new FileInfo(tmp).Length;
        // The offset counts bytes that reached the file, not bytes received, so it must equal the
        // file length exactly.
        Assert.Equal(transfer.startBytes, kept);
        Assert.Equal(body[..(int)kept], File.ReadAllBytes(tmp));

        File.Delete(filler);
        Listener.Events.Clear();
        RunUpdate();
        Assert.Contains("OnPatchDownloadFromBreakPoint wwise_0_3.pkg " + kept, Listener.Events);
        Assert.Equal("OnPatchUpdateSuccess 0_3.pkg*,wwise_0_3.pkg*", Listener.Events[^1]);
        AssertPatchOnDisk("wwise_0_3.pkg");
    }

    public override void Dispose()
    {
        // Unmounted before the base class cleans up, so that it no longer meets a mount point at
        // DataFolder.
        if (_mounted) Run("umount", DataFolder);
        base.Dispose();
    }
}
