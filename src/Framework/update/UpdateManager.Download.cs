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

    /// <summary>Fetches and verifies one patch; on success <see cref="Patch.Ready"/> is set.</summary>
    public static IEnumerator DownloadPatch(Patch patch)
    {
        int gen = s_generation;
        var listener = m_UpdateListener;
        patch.Ready = false;
        string url = GetResUrl() + "/" + patch.Name + "?v=" + m_CDNVersion;
        listener?.OnPatchDownloadStart(patch.Name, url);
        if (IsStopped(gen)) yield break;
        if (s_instance is null || !Object.IsAlive(s_instance))
        {
            listener?.OnPatchDownloadError(patch.Name, true, UpdateError.NetworkError, "UpdateManager is not initialized; cannot download " + url);
            yield break;
        }

        if (!File.Exists(patch.Path))
        {
            string? contentLengthHeader = null;
            for (int i = 0; i < 3; i++)
            {
                var head = WebRequest.Head(url);
                head.SetRequestHeader("Accept-Encoding", "");
                head.timeout = 10;
                m_CurrentDownload = head;
                yield return head.SendWebRequest();
                if (IsStopped(gen)) yield break;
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
                    listener?.OnPatchDownloadError(patch.Name, false, UpdateError.NetworkError, headRequestError);
                }
                if (IsStopped(gen)) yield break;
                yield return new WaitForSecondsRealtime(1f);
            }

            if (contentLengthHeader is null)
            {
                listener?.OnPatchDownloadError(patch.Name, true, UpdateError.NetworkError, "Failed to get Content-Length " + url);
                yield break;
            }
            long contentLength = long.TryParse(contentLengthHeader, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long cl) ? cl : 0;
            if (contentLength != patch.Size)
            {
                listener?.OnPatchDownloadError(patch.Name, true, UpdateError.NetworkError, "Content-Length != patch.Size " + contentLengthHeader + " " + url);
                yield break;
            }

            string tmp = patch.Path + ".tmp";
            var transfer = new PatchTransfer(patch, url, contentLength, listener, () => IsStopped(gen));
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
                listener?.OnPatchDownloadError(patch.Name, true, UpdateError.FileWriteError, e.Message);
                yield break;
            }
            m_CurrentStream = file;
            transfer.Attach(file);
            if (resumed)
            {
                listener?.OnPatchDownloadFromBreakPoint(patch.Name, transfer.startBytes);
                if (IsStopped(gen)) yield break;
            }

            var preallocatedBuffer = new byte[PreallocatedSize];
            while (transfer.startBytes < contentLength)
            {
                var req = new WebRequest(url) { downloadHandler = new PatchDownloadHandler(preallocatedBuffer) { ReceiveDataAction = transfer.ReceiveAction } };
                req.SetRequestHeader("Range", "bytes=" + transfer.startBytes.ToString(CultureInfo.InvariantCulture) + "-");
                req.SetRequestHeader("Accept-Encoding", "");
                m_CurrentDownload = req;
                transfer.BeginRequest(req);
                var speedWatcher = s_instance!.StartCoroutine(Updater(transfer.SpeedAction));
                if (IsStopped(gen)) yield break;
                yield return req.SendWebRequest();
                if (IsStopped(gen)) yield break;
                s_instance.StopCoroutine(speedWatcher);
                m_CurrentDownload = null;
                bool failed = req.result != WebRequestResult.Success;
                string requestError = failed ? RequestErrorText(req) : "";
                req.Dispose();
                if (failed)
                {
                    Logger.LogWarning("[UpdateManager] GET Error " + requestError);
                    listener?.OnPatchDownloadError(patch.Name, false, UpdateError.NetworkError, requestError);
                    if (IsStopped(gen)) yield break;
                    yield return new WaitForSecondsRealtime(1f);
                }
            }

            CloseCurrentStream();
            try
            {
                File.Move(tmp, patch.Path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                listener?.OnPatchDownloadError(patch.Name, true, UpdateError.FileWriteError, e.Message);
                yield break;
            }
            listener?.OnPatchDownloadFinish(patch.Name, patch.Size);
            if (IsStopped(gen)) yield break;
        }

        // The pass runs inline rather than as a routine of its own, so a check that ends within its time slice
        // goes on in this frame instead of costing the patch a frame of waiting for a finished routine.
        var crcPass = GenCrc(patch);
        while (crcPass.MoveNext()) yield return crcPass.Current;
        if (IsStopped(gen)) yield break;
        if (patch.CurCrc == patch.Crc)
        {
            listener?.OnPatchCrcFinish(patch.Name);
            if (IsStopped(gen)) yield break;
            patch.Ready = true;
        }
        else
        {
            try
            {
                File.Delete(patch.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogException(e);
            }
            listener?.OnPatchCrcInvalid(patch.Name, patch.CurCrc);
        }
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
