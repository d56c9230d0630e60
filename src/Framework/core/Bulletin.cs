namespace Tovrell;

/// <summary>Opening and closing the bulletin page in its view.</summary>
public static class Bulletin
{
    /// <summary>Request header that tells the bulletin host which language to answer in.</summary>
    public const string LocaleHeader = "X-TL-Locale";

    /// <summary>Loads <paramref name="url"/> in <paramref name="view"/>, asking for the page in the player's locale.</summary>
    public static void Open(IBulletinView view, string url)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(url);
        view.SetHeaderField(LocaleHeader, AppConfig.Instance?.Locale ?? "");
        view.Load(url);
    }

    /// <summary>Stops and hides the page; harmless when nothing was opened.</summary>
    public static void Close(IBulletinView? view) => view?.Close();
}
