using System.Collections;
using Engine;

namespace Tovrell;

/// <summary>
/// Brings the main packages of the current resource version onto the device, one after another. This build
/// decides which packages are missing and how many bytes remain; a package that has to be fetched is reported
/// to the listener as a download error, because no segment transfer is available here, and the update flow
/// then ends its run instead of handing over an incomplete package.
/// </summary>
public sealed class MainPkgUpdater : MonoBehaviour
{
    /// <summary>Events of the main-package stage, the base of <see cref="IUpdateListener"/>.</summary>
    public interface Listener
    {
        void OnMainPkgDownloadStart(string pkg);
        void OnMainPkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed);
        void OnMainPkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error);
        void OnMainPkgDownloadFinish(string pkg, long size);
    }

    /// <summary>The packages whose file is missing or of the wrong length (such a file is deleted; its ".seg" folder stays), in order.</summary>
    public static List<MainPkg> BuildNeedDownloadList(List<MainPkg> packages)
    {
        var need = new List<MainPkg>();
        foreach (var pkg in packages)
        {
            pkg.IsNew = false;
            if (File.Exists(pkg.Path))
            {
                if (new FileInfo(pkg.Path).Length == pkg.Size) continue;
                File.Delete(pkg.Path);
            }
            pkg.IsNew = true;
            need.Add(pkg);
        }
        return need;
    }

    /// <summary>Bytes still to fetch for <paramref name="packages"/>.</summary>
    public static long GetNeedDownloadSize(List<MainPkg> packages)
    {
        long sum = 0;
        foreach (var pkg in packages) sum += pkg.Size - SegmentedDownloader.GetDownloadedSize(pkg.Path);
        return sum;
    }

    /// <summary>The download routine the update flow waits for.</summary>
    public IEnumerator Download(List<MainPkg> packages, string[] cdnList, string cdnVersion, IUpdateListener listener)
    {
        foreach (var pkg in packages)
        {
            listener.OnMainPkgDownloadError(pkg.Name, SegmentedDownloader.ErrorType.WebRequestError, 0,
                "main package download is not available in this build");
            yield break;
        }
    }

    /// <summary>Stops every routine of this component; no event.</summary>
    public void ForceStop() => StopAllCoroutines();
}
