/*
 * Checks which patches UpdateManager.BuildPatchList picks from the local version, the version of
 * the first download and the names in the manifest, without any server or download. Initialize
 * comes first because the tests then overwrite the Data it provides; PatchConfig is set from a
 * made-up manifest before the list is built.
 */
using Tovrell;

namespace Framework.Tests.Update;

public sealed class PatchListTests : UpdateTest
{
    private static readonly string[] s_full =
    [
        "0_15.pkg", "16.pkg", "17.pkg", "0_20.pkg", "wwise_0_15.pkg", "wwise_16.pkg", "wwise_17.pkg", "wwise_0_20.pkg",
    ];

    /// <summary>
    /// With local version 0 the chain is the one file "0_" plus the maximum, whatever F says.
    /// Otherwise it starts at "0_" plus F and adds one file per version: F 15 and maximum 17 give
    /// 0_15, 16 and 17, for both types. A missing file ends the chain of its type there, so without
    /// 16.pkg the 17.pkg is left out too, while the wwise chain stays whole.
    /// </summary>
    public static TheoryData<int, int, int, string[], string, bool> Cases => new()
    {
        // LocalResVersion, F, MaxVersion, names in manifest, expected chain, complete
        { 0, 0, 20, s_full, "0_20.pkg wwise_0_20.pkg", true },
        { 0, 7, 17, s_full, "", false },
        { 0, 0, 0, [], "", true },
        { 16, 15, 17, s_full, "0_15.pkg 16.pkg 17.pkg wwise_0_15.pkg wwise_16.pkg wwise_17.pkg", true },
        { 16, 15, 15, s_full, "0_15.pkg wwise_0_15.pkg", true },
        { 16, 15, 12, s_full, "0_15.pkg wwise_0_15.pkg", true },
        { 16, 15, 17, ["0_15.pkg", "17.pkg", "wwise_0_15.pkg", "wwise_16.pkg", "wwise_17.pkg"], "0_15.pkg wwise_0_15.pkg wwise_16.pkg wwise_17.pkg", false },
        { 16, 15, 17, ["16.pkg", "17.pkg", "wwise_0_15.pkg", "wwise_16.pkg", "wwise_17.pkg"], "wwise_0_15.pkg wwise_16.pkg wwise_17.pkg", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_chain_follows_the_mode_and_the_manifest(int local, int first, int max, string[] names, string expected, bool complete)
    {
        UpdateManager.Initialize();
        var data = UpdateManager.Data!;
        data.LocalResVersion = local;
        data.MaxResVersionFirstDownload = first;
        var listener = new RecordingListener();
        UpdateManager.UpdateListener = listener;
        UpdateManager.PatchConfig = PatchesConfig.FromJSON(ManifestJson.Names(max, names));

        Assert.Equal(complete, UpdateManager.BuildPatchList());
        Assert.Equal(expected, string.Join(' ', UpdateManager.PatchList.Select(p => p.Name)));
        Assert.Equal(["OnUpdateMaxResVersion " + max], listener.Events);
        // A first download stores the maximum as its starting version even when the chain is
        // incomplete, as with 7 becoming 17. In the other cases no cache file is written.
        if (local == 0 && max != 0) Assert.Equal(max, UpdateCacheDataConfig.Load().MaxResVersionFirstDownload);
        else Assert.False(File.Exists(UpdateManager.CacheJsonPath));
    }

    [Fact]
    public void A_gap_in_the_first_type_fails_with_its_name_even_when_the_second_is_complete()
    {
        UpdateManager.Initialize();
        UpdateManager.Data!.LocalResVersion = 16;
        UpdateManager.Data.MaxResVersionFirstDownload = 15;
        UpdateManager.PatchConfig = PatchesConfig.FromJSON(ManifestJson.Names(17, "0_15.pkg", "17.pkg", "wwise_0_15.pkg", "wwise_16.pkg", "wwise_17.pkg"));
        Assert.False(UpdateManager.BuildPatchList());
        // The error names the first missing file, 16.pkg, and the complete wwise chain does not
        // hide it.
        Assert.Equal("BuildPatchListError:16.pkg not found", UpdateManager.PatchesError);
    }

    [Fact]
    public void Without_a_manifest_there_is_no_chain()
    {
        UpdateManager.Initialize();
        Assert.False(UpdateManager.BuildPatchList());
    }
}
