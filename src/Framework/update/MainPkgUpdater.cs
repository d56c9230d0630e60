using System.Collections;
using System.Globalization;
using Engine;

namespace Tovrell;

/// <summary>
/// Brings the main packages of the current resource version onto the device, one after another, through one
/// <see cref="SegmentedDownloader"/>, and passes its events on with the package's name.
/// </summary>
/// <remarks>
/// The update flow adds the component for one <see cref="Download"/> and removes it afterwards. A package the
/// downloader cannot take (a segment CRC list that does not fit its size or does not parse, no content server)
/// is reported once as an error and ends the routine: waiting for it would wait forever, and the update flow
/// hands on only packages that are complete on disk. A package every content server failed ends it the same way,
/// with <see cref="Failure"/> for the update flow to tell the player.
/// </remarks>
public sealed class MainPkgUpdater : MonoBehaviour, SegmentedDownloader.IListener
{
    /// <summary>Events of the main-package stage, the base of <see cref="IUpdateListener"/>.</summary>
    public interface Listener
    {
        void OnMainPkgDownloadStart(string pkg);
        void OnMainPkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed);
        void OnMainPkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error);
        void OnMainPkgDownloadFinish(string pkg, long size);
    }

    private IUpdateListener? _listener;
    private List<MainPkg> _packages = new();
    private MainPkg? _curPakcage;
    private string[] _cdnList = Array.Empty<string>();
    private string _cdnVersion = "";
    private SegmentedDownloader? _downloader;
    private bool _curDownloadFinish;

    /// <summary>The package the downloader gave up on and why, once <see cref="Download"/> ended that way.</summary>
    public (MainPkg Package, SegmentedDownloader.DownloadFailure Failure)? Failure { get; private set; }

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

    /// <summary>Bytes still to fetch for <paramref name="packages"/>: each package's size less what its partial download holds.</summary>
    public static long GetNeedDownloadSize(List<MainPkg> packages)
    {
        long sum = 0;
        foreach (var pkg in packages) sum += pkg.Size - SegmentedDownloader.GetDownloadedSize(pkg.Path, pkg.Size);
        return sum;
    }

    /// <summary>
    /// Downloads <paramref name="packages"/> in order; ends when every one is on disk, or when one cannot be started
    /// or every content server failed it (<see cref="Failure"/>).
    /// </summary>
    public IEnumerator Download(List<MainPkg> packages, string[] cdnList, string cdnVersion, IUpdateListener listener)
    {
        Failure = null;
        _packages = packages;
        _cdnList = cdnList;
        _listener = listener;
        _cdnVersion = cdnVersion;
        _downloader = gameObject.AddComponent<SegmentedDownloader>();
        foreach (var pkg in _packages)
        {
            _curPakcage = pkg;
            if (!TryStartOne(pkg)) break;
            while (!_curDownloadFinish && _downloader.Failure is null) yield return null;
            if (_downloader.Failure is { } failure)
            {
                Failure = (pkg, failure);
                break;
            }
        }
        DestroyImmediate(_downloader);
        _downloader = null;
    }

    private bool TryStartOne(MainPkg pkg)
    {
        _curDownloadFinish = false;
        var urls = new string[_cdnList.Length];
        for (int i = 0; i < urls.Length; i++) urls[i] = _cdnList[i] + "/" + pkg.Name + "?v=" + _cdnVersion;
        var crcs = new uint[pkg.SegCrc.Count];
        for (int i = 0; i < crcs.Length; i++)
        {
            if (!uint.TryParse(pkg.SegCrc[i], NumberStyles.None, CultureInfo.InvariantCulture, out crcs[i]))
            {
                Refuse(pkg, SegmentedDownloader.ErrorType.SegmentCRCError, "segment " + i + " has the CRC \"" + pkg.SegCrc[i] + "\", not a decimal number");
                return false;
            }
        }
        if (_downloader!.StartDownload(urls, crcs, pkg.Size, pkg.Path, this, 10)) return true;
        if (urls.Length == 0) Refuse(pkg, SegmentedDownloader.ErrorType.WebRequestError, "no content server is configured");
        else Refuse(pkg, SegmentedDownloader.ErrorType.SegmentCRCError,
            "the manifest lists " + crcs.Length + " segment CRCs for " + pkg.Size + " bytes");
        return false;
    }

    private void Refuse(MainPkg pkg, SegmentedDownloader.ErrorType type, string why)
    {
        string text = "[MainPkgUpdater] " + pkg.Name + " cannot be downloaded: " + why;
        Logger.LogError(text);
        _listener?.OnMainPkgDownloadError(pkg.Name, type, 0, text);
        // No retry can mend the manifest: the player is told, as for a package no server could deliver.
        Failure = (pkg, new SegmentedDownloader.DownloadFailure(SegmentedDownloader.ErrorType.WebRequestError, 0, text, 0));
    }

    /// <summary>Stops every routine and the download; raises nothing.</summary>
    public void ForceStop()
    {
        StopAllCoroutines();
        if (_downloader is not null)
        {
            if (IsAlive(_downloader))
            {
                _downloader.StopDownload();
                DestroyImmediate(_downloader);
            }
            _downloader = null;
        }
    }

    void SegmentedDownloader.IListener.OnDownloadStart() => _listener?.OnMainPkgDownloadStart(_curPakcage!.Name);

    void SegmentedDownloader.IListener.OnDownloadProgress(float progress, long currBytes, long totalBytes, long speed) =>
        _listener?.OnMainPkgDownloadProgress(_curPakcage!.Name, currBytes, totalBytes, speed);

    void SegmentedDownloader.IListener.OnDownloadError(SegmentedDownloader.ErrorType type, long code, string error) =>
        _listener?.OnMainPkgDownloadError(_curPakcage!.Name, type, code, error);

    void SegmentedDownloader.IListener.OnDownloadFinish()
    {
        _curDownloadFinish = true;
        _listener?.OnMainPkgDownloadFinish(_curPakcage!.Name, _curPakcage.Size);
    }
}
