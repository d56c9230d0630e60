/*
 * Covers the life of the settings record: how Initialize picks one by product code, how the live
 * copy is dropped by Deinitialize, and how the locale is chosen, kept and switched. Tests first
 * register stored records through RegisterConfig, then call Initialize and read
 * AppConfig.Instance. The locale also depends on PlayerPrefs, so a stored preference has to be
 * written before the record first reads it.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class AppConfigTests : CoreTest
{
    /// <summary>
    /// The product code is kept as it was asked for even when the fallback supplies the values:
    /// "unknown" gets the 25 of the common record but still reports "unknown".
    /// </summary>
    [Fact]
    public void The_record_named_by_the_product_code_wins_and_a_missing_one_falls_back_to_appconfig()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.StartupFPS = 25);
        RegisterConfig("p41", c => c.StartupFPS = 60);

        AppConfig.Initialize("p41");
        Assert.Equal(60, AppConfig.Instance!.StartupFPS);
        Assert.Equal("p41", AppConfig.Instance.ProductCode);

        AppConfig.Deinitialize();
        AppConfig.Initialize("unknown");
        Assert.Equal(25, AppConfig.Instance!.StartupFPS);
        Assert.Equal("unknown", AppConfig.Instance.ProductCode);
    }

    [Fact]
    public void A_second_initialize_keeps_the_first_record_and_code()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME);
        // A record for the second code exists, so keeping the first is not just the result of a
        // failed lookup.
        RegisterConfig("other", c => c.StartupFPS = 99);

        AppConfig.Initialize("first");
        var live = AppConfig.Instance;
        AppConfig.Initialize("other");

        Assert.Same(live, AppConfig.Instance);
        Assert.Equal("first", AppConfig.Instance!.ProductCode);
    }

    /// <summary>
    /// The list is changed as well as a plain number, because a shallow copy would share DomainList
    /// and let "changed" leak into the stored record. After a new Initialize the frame rate is back
    /// at 30, the value of a record that does not set it.
    /// </summary>
    [Fact]
    public void The_live_record_is_a_copy_and_changes_vanish_with_it()
    {
        var stored = RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.DomainList.Add("cfg.example"));

        AppConfig.Initialize("");
        AppConfig.Instance!.StartupFPS = 5;
        AppConfig.Instance.DomainList.Add("changed");
        var old = AppConfig.Instance;
        AppConfig.Deinitialize();

        Assert.Null(AppConfig.Instance);
        // The == operator of engine objects treats a destroyed object as null although the C#
        // reference is still set; Assert.Null would look at the reference and fail here.
        Assert.True(old == null, "the dropped record counts as destroyed");
        AppConfig.Initialize("");
        Assert.Equal(30, AppConfig.Instance!.StartupFPS);
        Assert.Equal(new[] { "cfg.example" }, AppConfig.Instance.DomainList);
        Assert.Equal(new[] { "cfg.example" }, stored.DomainList);
    }

    [Fact]
    public void Without_any_record_initialize_fails_and_leaves_no_instance()
    {
        Assert.Throws<InvalidOperationException>(() => AppConfig.Initialize("p1"));
        Assert.Null(AppConfig.Instance);
    }

    [Theory]
    [InlineData(null, "cn")]            // never stored
    [InlineData("en", "en")]            // supported
    [InlineData("fr", "cn")]            // not supported: the default
    [InlineData("EN", "cn")]            // exact, case-sensitive comparison
    public void Locale_is_the_stored_preference_when_supported_else_the_default(string? stored, string expected)
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.SupportedLocales = new() { "cn", "en" });
        if (stored is not null) PlayerPrefs.SetString(AppConfig.CurrentLocaleKey, stored);

        AppConfig.Initialize("");

        Assert.Equal(expected, AppConfig.Instance!.Locale);
        // Falling back does not correct the preference: a stored "fr" stays "fr" while the record
        // uses "cn". The empty string stands for a key that was never stored.
        Assert.Equal(stored ?? "", PlayerPrefs.GetString(AppConfig.CurrentLocaleKey));
    }

    [Fact]
    public void The_default_locale_applies_even_when_it_is_not_listed()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => { c.DefaultLocale = "tw"; c.SupportedLocales = new() { "en" }; });
        AppConfig.Initialize("");
        Assert.Equal("tw", AppConfig.Instance!.Locale);
    }

    /// <summary>
    /// The first read settles the locale for this record, so a preference written behind its back
    /// has no effect on it.
    /// </summary>
    [Fact]
    public void Locale_is_read_once_per_record()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.SupportedLocales = new() { "cn", "en" });
        AppConfig.Initialize("");
        Assert.Equal("cn", AppConfig.Instance!.Locale);

        PlayerPrefs.SetString(AppConfig.CurrentLocaleKey, "en");

        Assert.Equal("cn", AppConfig.Instance.Locale);
    }

    /// <summary>
    /// "cn" is already current and "fr" is not in the list; both calls return false, and the
    /// missing key proves that neither touched the preferences.
    /// </summary>
    [Fact]
    public void Switching_to_the_current_or_an_unsupported_locale_writes_nothing()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.SupportedLocales = new() { "cn", "en" });
        AppConfig.Initialize("");

        Assert.False(AppConfig.Instance!.SwitchToLocale("cn"));
        Assert.False(AppConfig.Instance.SwitchToLocale("fr"));
        Assert.False(PlayerPrefs.HasKey(AppConfig.CurrentLocaleKey));
    }

    /// <summary>
    /// After the switch to "en", the patch locale is "en" too, unless ForcePatchUseDefaultLocale
    /// holds it at the default "cn".
    /// </summary>
    [Theory]
    [InlineData(false, "en")]
    [InlineData(true, "cn")]
    public void Switching_stores_and_saves_the_locale_and_the_patch_locale_follows_unless_forced(bool force, string patchLocale)
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => { c.SupportedLocales = new() { "cn", "en" }; c.ForcePatchUseDefaultLocale = force; });
        AppConfig.Initialize("");

        Assert.True(AppConfig.Instance!.SwitchToLocale("en"));

        Assert.Equal("en", AppConfig.Instance.Locale);
        Assert.Equal(patchLocale, AppConfig.Instance.PatchLocale);
        // Reload reads the preferences back from storage, so the check below passes only if the
        // switch saved the value and did not just set it in memory.
        PlayerPrefs.Reload();
        Assert.Equal("en", PlayerPrefs.GetString(AppConfig.CurrentLocaleKey));
    }
}
