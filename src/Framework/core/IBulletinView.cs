namespace Tovrell;

/// <summary>
/// The page view that shows the bulletin (the boot screen's embedded web view). The bulletin logic speaks only
/// to this, so it runs and is checked without a browser.
/// </summary>
public interface IBulletinView
{
    /// <summary>Adds a header to every request the view makes for its pages.</summary>
    void SetHeaderField(string name, string value);

    /// <summary>Starts loading <paramref name="url"/>; the view shows itself when the load completes, well or not.</summary>
    void Load(string url);

    /// <summary>Stops a load in progress and hides the view at once.</summary>
    void Close();
}
