namespace Tovrell;

/// <summary>Receiver of the remote client configuration's and the bulletin's outcomes (the boot screen).</summary>
public interface IClientConfigListener
{
    /// <param name="errorInfo">The last request's error text, or "Client Config invalid".</param>
    void OnLoadRemoteAppCfgFailed(string errorInfo);

    void OnLoadRemoteAppCfgSuccess();

    /// <param name="strUrl">The bulletin page to show.</param>
    void OnShowBulletin(string strUrl);

    void OnShowBulletinEnd();
}
