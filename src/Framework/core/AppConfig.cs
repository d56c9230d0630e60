using Engine;

namespace Tovrell;

/// <summary>
/// Per-product settings: one built-in record per product, named by the product code, plus the fallback
/// "appconfig". The live record is a private copy, so run-time changes (from Lua, say) never reach the
/// stored record and vanish with the copy.
/// </summary>
public class AppConfig : DataAsset
{
    /// <summary>Name of the fallback record every build carries.</summary>
    public const string APP_CONFIG_NAME = "appconfig";

    /// <summary>Preference holding the locale the player chose.</summary>
    public const string CurrentLocaleKey = "AppConfig.CurrentLocale";

    public string DefaultLocale = "cn";
    public int ProductID = 41;
    public List<string> SupportedLocales = new() { "cn" };
    public bool UseAppUpdate = true;
    public bool UseResUpdate = true;
    public bool UseServerListUpdate = true;
    public bool UseHttps;
    public bool ForcePatchUseDefaultLocale;
    public bool UseLog = true;
    public bool UseOBB;
    public bool UseGamePermissionUI;
    public bool AndroidUseInternalStorage = true;
    public bool PCUsePreRelease = true;
    public bool PCSkipMountPatches = true;
    public bool EditorSkipUpdate;
    public int StartupFPS = 30;
    public bool StartupLockScreen = true;
    public List<string> DomainList = new();
    public string ResDebugServer = "127.0.0.1:8081";
    public bool ResDebugVFS;
    public bool ResDebugAssets;

    /// <summary>Scheme, host and port of the weather web service ("https://weather.example.com"); empty: none.</summary>
    public string WeatherServer = "";

    /// <summary>The weather service's key for this product; kept from scripts.</summary>
    [LuaBridge.HostOnly]
    public string WeatherKey = "";

    /// <summary>A development build: only then may the resource debug sync fetch code from a (loopback) server.</summary>
    public bool DevelopmentBuild;

    private string? currentLocale;
    private string productCode = string.Empty;

    private static AppConfig? instance;

    /// <summary>The live record, or null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static AppConfig? Instance => instance;

    /// <summary>The code given to <see cref="Initialize"/> (not <see cref="ProductID"/>).</summary>
    public string ProductCode => productCode;

    /// <summary>
    /// The current locale: the stored preference when the product supports it, else <see cref="DefaultLocale"/>.
    /// Read once per record; later changes of the preference are seen after <see cref="SwitchToLocale"/>.
    /// </summary>
    public string Locale
    {
        get
        {
            if (currentLocale is not null) return currentLocale;
            string stored = PlayerPrefs.GetString(CurrentLocaleKey, string.Empty);
            // An unsupported stored locale is left in the preference: another build may support it.
            currentLocale = SupportedLocales is not null && SupportedLocales.Contains(stored) ? stored : DefaultLocale;
            return currentLocale;
        }
    }

    /// <summary>The locale whose patches are downloaded.</summary>
    public string PatchLocale => ForcePatchUseDefaultLocale ? DefaultLocale : Locale;

    /// <summary>
    /// Stores <paramref name="targetLocale"/> as the player's locale and saves the preferences at once.
    /// What the boot flow built from the old locale changes only after a restart.
    /// </summary>
    /// <returns>False, changing nothing, for the current locale or one the product does not support.</returns>
    public bool SwitchToLocale(string targetLocale)
    {
        if (targetLocale == Locale || SupportedLocales is null || !SupportedLocales.Contains(targetLocale)) return false;
        PlayerPrefs.SetString(CurrentLocaleKey, targetLocale);
        PlayerPrefs.Save();
        currentLocale = null;
        return true;
    }

    /// <summary>
    /// Makes the live record from the built-in record named <paramref name="productCode"/>, or from
    /// "appconfig" when there is none. Does nothing while a live record exists.
    /// </summary>
    /// <exception cref="InvalidOperationException">Neither record is among the built-in resources.</exception>
    public static void Initialize(string? productCode)
    {
        if (Engine.Object.IsAlive(instance)) return;
        AppConfig? stored = string.IsNullOrEmpty(productCode) ? null : Resources.Load<AppConfig>(productCode);
        stored ??= Resources.Load<AppConfig>(APP_CONFIG_NAME)
            ?? throw new InvalidOperationException(
                $"No built-in settings \"{productCode}\" nor the fallback \"{APP_CONFIG_NAME}\"; register an AppConfig under \"{APP_CONFIG_NAME}\".");
        var copy = Copy(stored);
        copy.productCode = productCode ?? string.Empty;
        instance = copy;
    }

    /// <summary>Drops the live record; the next <see cref="Initialize"/> makes a fresh copy.</summary>
    public static void Deinitialize()
    {
        if (instance is null) return;
        var old = instance;
        instance = null;
        DestroyRecord(old);
    }

    internal static void ResetState() => Deinitialize();

    private static AppConfig Copy(AppConfig stored)
    {
        // The saved-field form is the record's whole state, so a round trip through it is a deep copy.
        var copy = (AppConfig)FromJson(stored.ToJson(), null, stored.name);
        return copy;
    }

    private static void DestroyRecord(AppConfig record) => DestroyImmediate(record, true);
}
