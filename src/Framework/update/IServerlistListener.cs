namespace Tovrell;

/// <summary>Receiver of the one answer that follows each server-list update (the boot screen).</summary>
public interface IServerlistListener
{
    void OnDownloadServerlistSuccess();

    /// <param name="errorInfo">The request's error text, or "write server_list.pkg failed".</param>
    void OnDownloadServerlistFailed(string errorInfo);

    void OnDownloadServerlistNoUpdate();
}
