using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;
using Object = Engine.Object;

namespace Tovrell;

public sealed partial class UpdateManager
{
    private const int PreallocatedSize = 1048576;
    private const double CrcSliceSeconds = 0.020;

    /// <summary>What the steps of one patch download hand on to each other.</summary>
    private sealed class PatchRun : StepRun
    {
        public readonly Patch Patch;
        public readonly IUpdateListener? Listener;
        public readonly string Url;
        public long ContentLength;
        public PatchTransfer? Transfer;
        /// <summary>The last fetch went on from bytes an earlier download left in the partial file.</summary>
        public bool Resumed;

        public PatchRun(Patch patch, IUpdateListener? listener, string url, int generation) : base(generation)
        {
            Patch = patch;
            Listener = listener;
            Url = url;
        }

        public string PartialPath => Patch.Path + ".tmp";

        /// <summary>Ends the download with an error the player is to be told about; the reason also goes to the console.</summary>
        public void Fail(UpdateError kind, string text)
        {
            Ended = true;
            Logger.LogWarning("[UpdateManager] " + Patch.Name + " not downloaded: " + text);
            Listener?.OnPatchDownloadError(Patch.Name, true, kind, text);
        }

        /// <summary>
        /// Reports a failed request, silently while other content nodes may still serve the patch; once it has
        /// failed at every node, the download ends and the player is told (the run ends; a retry starts a new round).
        /// </summary>
        public void FailedRequest(string text)
        {
            if (s_nodeFailures.CountAndCheckExhausted(Patch.Name, m_ResCDNUrl ?? "", m_Domains))
                Fail(UpdateError.NetworkError, text);
            else
                Listener?.OnPatchDownloadError(Patch.Name, false, UpdateError.NetworkError, text);
        }
    }

    /// <summary>
    /// Fetches and verifies one patch, step by step; on success <see cref="Patch.Ready"/> is set. A final file already
    /// in place is only verified. Every step checks after each listener call that no stop happened meanwhile.
    /// </summary>
    public static IEnumerator DownloadPatch(Patch patch)
    {
        patch.Ready = false;
        var run = new PatchRun(patch, m_UpdateListener, GetResUrl() + "/" + patch.Name + "?v=" + m_CDNVersion, s_generation);
        run.Listener?.OnPatchDownloadStart(patch.Name, run.Url);
        if (run.IsOver) yield break;
        if (s_instance is null || !Object.IsAlive(s_instance))
        {
            run.Fail(UpdateError.NetworkError, "UpdateManager is not initialized; cannot download " + run.Url);
            yield break;
        }
        bool resumed = false;
        if (!File.Exists(patch.Path))
        {
            yield return ReadContentLength(run);
            if (run.IsOver) yield break;
            yield return FetchToFile(run);
            if (run.IsOver) yield break;
            resumed = run.Resumed;
        }
        yield return VerifyPatch(run, reportInvalid: !resumed);
        if (run.IsOver || patch.Ready || !resumed) yield break;
        // The resumed prefix came from before an interruption and may hold a byte the server sent wrong then: one
        // fetch from byte 0 tells that apart from a bad file on the server before the player hears of it.
        Logger.LogWarning("[UpdateManager] " + patch.Name + " failed its CRC after a resumed download; fetching it again from byte 0");
        yield return FetchToFile(run);
        if (run.IsOver) yield break;
        yield return VerifyPatch(run, reportInvalid: true);
    }

    /// <summary>Brings the body into the partial file, resuming what it holds, and moves it to the patch's name.</summary>
    private static IEnumerator FetchToFile(PatchRun run)
    {
        OpenPartialFile(run);
        if (run.IsOver) yield break;
        yield return FetchBody(run);
        if (run.IsOver) yield break;
        PlacePatch(run);
    }

    /// <summary>The length the server announces, asked with up to three HEAD requests a second apart; it must be the patch's size.</summary>
    private static IEnumerator ReadContentLength(PatchRun run)
    {
        string? contentLengthHeader = null;
        for (int i = 0; i < 3; i++)
        {
            var head = WebRequest.Head(run.Url);
            head.SetRequestHeader("Accept-Encoding", "");
            head.timeout = 10;
            m_CurrentDownload = head;
            yield return head.SendWebRequest();
            if (run.IsOver) yield break;
            m_CurrentDownload = null;
            using (head)
            {
                if (head.result == WebRequestResult.Success)
                {
                    contentLengthHeader = head.GetResponseHeader("Content-Length");
                    break;
                }
                string headRequestError = RequestErrorText(head);
                Logger.LogWarning("[UpdateManager] HEAD Error " + headRequestError);
                run.FailedRequest(headRequestError);
            }
            if (run.IsOver) yield break;
            yield return new WaitForSecondsRealtime(1f);
        }

        if (contentLengthHeader is null)
        {
            run.Fail(UpdateError.NetworkError, "Failed to get Content-Length " + run.Url);
            yield break;
        }
        run.ContentLength = long.TryParse(contentLengthHeader, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long cl) ? cl : 0;
        if (run.ContentLength != run.Patch.Size)
            run.Fail(UpdateError.NetworkError, "Content-Length != patch.Size " + contentLengthHeader + " " + run.Url);
    }

    /// <summary>Opens the partial file to append to; one left by an earlier run is resumed and announced.</summary>
    private static void OpenPartialFile(PatchRun run)
    {
        string tmp = run.PartialPath;
        long contentLength = run.ContentLength;
        int gen = run.Generation;
        var transfer = new PatchTransfer(run.Patch, run.Url, contentLength, run.Listener, () => IsStopped(gen));
        FileStream file;
        bool resumed;
        try
        {
            resumed = File.Exists(tmp);
            // A partial file longer than the patch cannot be a prefix of it: start again.
            if (resumed && new FileInfo(tmp).Length > contentLength)
            {
                Logger.LogWarning("[UpdateManager] partial file " + tmp + " is longer than " + contentLength + " bytes; downloading again");
                File.Delete(tmp);
                resumed = false;
            }
            // Unbuffered, so a failed write is seen at the chunk that caused it and never later at a flush.
            file = new FileStream(tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.Fail(UpdateError.FileWriteError, e.Message);
            return;
        }
        m_CurrentStream = file;
        transfer.Attach(file);
        run.Transfer = transfer;
        run.Resumed = resumed && transfer.startBytes > 0;
        if (resumed) run.Listener?.OnPatchDownloadFromBreakPoint(run.Patch.Name, transfer.startBytes);
    }

    /// <summary>Ranged GET requests from the partial file's end until every byte is in; a failed one is reported and tried again a second later.</summary>
    private static IEnumerator FetchBody(PatchRun run)
    {
        var transfer = run.Transfer!;
        var preallocatedBuffer = new byte[PreallocatedSize];
        while (transfer.startBytes < run.ContentLength)
        {
            while (!transfer.WritesSettled)
            {
                yield return null;
                if (run.IsOver) yield break;
            }
            var req = new WebRequest(run.Url) { downloadHandler = new PatchDownloadHandler(preallocatedBuffer) { ReceiveDataAction = transfer.ReceiveAction } };
            req.SetRequestHeader("Range", "bytes=" + transfer.startBytes.ToString(CultureInfo.InvariantCulture) + "-");
            req.SetRequestHeader("Accept-Encoding", "");
            m_CurrentDownload = req;
            transfer.BeginRequest(req);
            var speedWatcher = s_instance!.StartCoroutine(Updater(transfer.SpeedAction));
            if (run.IsOver) yield break;
            yield return req.SendWebRequest();
            if (run.IsOver) yield break;
            s_instance.StopCoroutine(speedWatcher);
            m_CurrentDownload = null;
            bool failed = req.result != WebRequestResult.Success;
            string requestError = failed ? RequestErrorText(req) : "";
            req.Dispose();
            // The partial file's writer may still be behind the network: the offset is what reached the file.
            while (!transfer.WritesSettled)
            {
                yield return null;
                if (run.IsOver) yield break;
            }
            if (transfer.EndRequest() && !failed)
            {
                failed = true;
                requestError = "Cannot write " + run.PartialPath;
            }
            if (failed)
            {
                Logger.LogWarning("[UpdateManager] GET Error " + requestError);
                run.FailedRequest(requestError);
                if (run.IsOver) yield break;
                yield return new WaitForSecondsRealtime(1f);
            }
        }
    }

    /// <summary>Moves the complete partial file to the patch's name.</summary>
    private static void PlacePatch(PatchRun run)
    {
        CloseCurrentStream();
        try
        {
            File.Move(run.PartialPath, run.Patch.Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.Fail(UpdateError.FileWriteError, e.Message);
            return;
        }
        run.Listener?.OnPatchDownloadFinish(run.Patch.Name, run.Patch.Size);
    }

    /// <summary>
    /// Compares the file's CRC-32 with the manifest's: a match makes the patch ready, a mismatch deletes the file and,
    /// when <paramref name="reportInvalid"/>, tells the listener.
    /// </summary>
    private static IEnumerator VerifyPatch(PatchRun run, bool reportInvalid)
    {
        var patch = run.Patch;
        yield return GenCrc(patch);
        if (run.IsOver) yield break;
        if (patch.CurCrc == patch.Crc)
        {
            s_nodeFailures.Forget(patch.Name);
            run.Listener?.OnPatchCrcFinish(patch.Name);
            if (run.IsOver) yield break;
            patch.Ready = true;
            yield break;
        }
        try
        {
            File.Delete(patch.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
        if (reportInvalid) run.Listener?.OnPatchCrcInvalid(patch.Name, patch.CurCrc);
    }

    /// <summary>
    /// The CRC-32 of the file at <see cref="ResPkg.Path"/> into <see cref="Patch.CurCrc"/> (0 when missing or
    /// unreadable), read 1 MiB at a time and giving the frame back once 20 ms of real time have been spent.
    /// </summary>
    public static IEnumerator GenCrc(Patch patch)
    {
        patch.CurCrc = 0;
        if (!File.Exists(patch.Path)) yield break;
        int gen = s_generation;
        FileStream file;
        try
        {
            file = new FileStream(patch.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            yield break;
        }
        m_CurrentStream = file;
        var crc = new CRC32();
        var buffer = new byte[PreallocatedSize];
        var clock = Time.clock;
        double started = clock.RealtimeSeconds;
        while (true)
        {
            int read;
            try
            {
                read = file.Read(buffer, 0, buffer.Length);
            }
            catch (IOException e)
            {
                Logger.LogException(e);
                CloseCurrentStream();
                yield break;
            }
            if (read <= 0) break;
            crc.Update(buffer, read);
            if (clock.RealtimeSeconds - started >= CrcSliceSeconds)
            {
                yield return null;
                if (IsStopped(gen)) yield break;
                clock = Time.clock;
                started = clock.RealtimeSeconds;
            }
        }
        if (m_CurrentStream == file) m_CurrentStream = null;
        file.Dispose();
        patch.CurCrc = crc.Final();
    }

    /// <summary>Calls <paramref name="action"/> once at its start and then once per frame, until stopped.</summary>
    public static IEnumerator Updater(Action action)
    {
        while (true)
        {
            action();
            yield return null;
        }
    }
}
