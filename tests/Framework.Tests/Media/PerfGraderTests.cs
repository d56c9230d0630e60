/*
 * Checks how PVPerf grades a device from 0 upward by processor, graphics, memory and screen, and
 * how the weights in the config table combine those scores. A test first registers the four JSON
 * tables as text assets, then sets the static SystemInfo and Screen values, and only then
 * constructs PVPerf, because a missing or invalid table fails the constructor. The processor name
 * travels through GetCpuJni, which looks up a Java class name in JavaClassRegistry and here finds
 * FakeCpuHelper. The last test runs the same path through the Tester component and its Text.
 */
using Engine;
using Engine.Android;
using Engine.UI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Media;

public sealed class PerfGraderTests : CoreTest
{
    /// <summary>Answers the CPU name the way the Java helper library does.</summary>
    public static class FakeCpuHelper
    {
        public static string Name = "";
        public static string GetCPU() => Name;
    }

    private const string Weights = """{ "android": { "cpu": 40, "gpu": 30, "memory": 20, "screen": 10 }, "ios": { "ix": 9 } }""";

    /// <summary>
    /// Defaults give valid weights and three empty tables, so a test passes just the tables it
    /// cares about. A null text leaves that asset unregistered, which is how a missing table is
    /// produced; an empty array is a present table without rows.
    /// </summary>
    private static void RegisterTables(string? config = Weights, string? phones = "[]", string? boards = "[]", string? gpus = "[]")
    {
        foreach (var (name, text) in new[] { ("config", config), ("cpu1", phones), ("cpu2", boards), ("gpu", gpus) })
            if (text is not null) Resources.Register<TextAsset>(name, () => new TextAsset(text));
    }

    /// <summary>
    /// The name sits in a static field, so it can be changed after registration. Registration by
    /// type is what makes GetCpuJni reach the static GetCPU method; without it GetCpuJni answers
    /// with an error text instead of a name.
    /// </summary>
    private static void SetCpuName(string name)
    {
        FakeCpuHelper.Name = name;
        JavaClassRegistry.Register(GetCpuJni.JavaClassName, typeof(FakeCpuHelper));
    }

    /// <summary>
    /// The rows sit on the band edges, where a wrong comparison would show. The score is not
    /// monotonic there: 512 MB gives 51, a tenth of the size truncated, while 513 MB opens the next
    /// band at 50. From 1024 to 2048 MB it climbs from 70 to 90, with 1536 MB halfway at 80.
    /// </summary>
    [Theory]
    [InlineData(512, 51)]
    [InlineData(513, 50)]
    [InlineData(1024, 70)]
    [InlineData(1536, 80)]
    [InlineData(2048, 90)]
    [InlineData(4096, 92)]
    [InlineData(8192, 96)]
    [InlineData(0, 0)]
    public void Memory_scores_follow_the_four_bands(int megabytes, int score)
    {
        RegisterTables();
        SystemInfo.systemMemorySize = megabytes;
        Assert.Equal(score, new PVPerf().CalcMemoryScore());
    }

    /// <summary>
    /// The rows fit 800 divided by the square root of the thousands of pixels, truncated. For 1080
    /// x 1920 that is 2073.6 thousand, root about 45.5, so 17.6 becomes 17. Swapping width and
    /// height changes nothing, since only the product counts.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 17)]
    [InlineData(720, 1280, 26)]
    [InlineData(1280, 720, 26)]
    [InlineData(1440, 2560, 13)]
    [InlineData(40, 25, 800)]   // exactly a thousand pixels: the smallest screen that is graded
    public void Screen_scores_fall_with_the_pixel_count(int width, int height, int score)
    {
        RegisterTables();
        Screen.currentResolution = new Resolution { width = width, height = height, refreshRate = 60 };
        Assert.Equal(score, new PVPerf().CalcScreenScore());
    }

    /// <summary>
    /// 20 x 40 is 800 pixels, below the limit of 1000, so the score is 0 and the warning quotes the
    /// size. The 0 x 0 case also shows that an empty resolution gives 0 and not a division error.
    /// </summary>
    [Fact]
    public void A_screen_under_a_thousand_pixels_scores_0_with_a_warning()
    {
        RegisterTables();
        Screen.currentResolution = new Resolution { width = 20, height = 40, refreshRate = 60 };
        Assert.Equal(0, new PVPerf().CalcScreenScore());
        Assert.Contains(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("20 x 40"));

        Screen.currentResolution = new Resolution { width = 0, height = 0, refreshRate = 60 };
        Assert.Equal(0, new PVPerf().CalcScreenScore());
    }

    /// <summary>
    /// Both tables hold a row, but neither fits the device model or the processor name, so the core
    /// count decides. The score is capped: 12 cores would give 120 and yield 100.
    /// </summary>
    [Theory]
    [InlineData(8, 80)]
    [InlineData(12, 100)]
    [InlineData(1, 10)]
    public void Without_a_table_match_the_processor_scores_ten_per_core(int cores, int score)
    {
        RegisterTables(phones: """[{ "brand": "acme", "name": "Phone 1", "avgscore": 99 }]""", boards: """[{ "board": "kona", "avgscore": 88 }]""");
        SystemInfo.deviceModel = "PC X64";
        SetCpuName("Intel(R) Xeon(R) Processor");
        SystemInfo.processorCount = cores;
        Assert.Equal(score, new PVPerf().CalcCpuScore());
    }

    /// <summary>
    /// The model "brandless SM-G99" contains the phone's name but neither row's brand, so the phone
    /// table gives nothing. The search then moves to the boards, where "kona" occurs inside the
    /// processor name and 65.5 truncates to 65.
    /// </summary>
    [Fact]
    public void Phone_table_needs_name_and_brand_then_boards_are_searched_in_the_cpu_name()
    {
        RegisterTables(
            phones: """[{ "brand": "other", "name": "SM-G99", "avgscore": 11 }, { "brand": "acme", "name": "SM-G99", "avgscore": 79.9 }]""",
            boards: """[{ "board": "kona", "avgscore": 65.5 }]""");
        SetCpuName("Qualcomm kona octa");

        SystemInfo.deviceModel = "acme SM-G99";
        Assert.Equal(79, new PVPerf().CalcCpuScore()); // the first row's brand does not match; 79.9 truncates

        SystemInfo.deviceModel = "brandless SM-G99";
        Assert.Equal(65, new PVPerf().CalcCpuScore());
    }

    /// <summary>
    /// Rows are tried in table order and the first match wins. The later rows, "Xeon" with 90 and
    /// "llvmpipe" with 25, would match too but are not reached, so the order of rows in a table
    /// matters.
    /// </summary>
    [Fact]
    public void An_empty_name_matches_every_device_and_ends_the_search()
    {
        RegisterTables(
            boards: """[{ "board": "", "avgscore": 33 }, { "board": "Xeon", "avgscore": 90 }]""",
            gpus: """[{ "name": "", "avgscore": 44 }, { "name": "llvmpipe", "avgscore": 25 }]""");
        SetCpuName("Intel(R) Xeon(R) Processor");
        SystemInfo.graphicsDeviceName = "llvmpipe (LLVM 15)";
        var perf = new PVPerf();
        Assert.Equal(33, perf.CalcCpuScore());
        Assert.Equal(44, perf.CalcGpuScore());
    }

    /// <summary>
    /// The brand "Mesa" does not occur in the device name and the row still matches, so the chip
    /// table is compared by name alone, unlike the phone table. After that the device name fits no
    /// row, and memory with shader level give the score: 76, then 100 with more memory, and 0 when
    /// both are 0.
    /// </summary>
    [Fact]
    public void Graphics_comes_from_the_chip_table_else_from_memory_and_shader_level()
    {
        RegisterTables(gpus: """[{ "brand": "Mesa", "name": "llvmpipe", "gpu_name": "sw", "avgscore": 25.7 }]""");
        SystemInfo.graphicsDeviceName = "llvmpipe (LLVM 15.0.6, 256 bits)";
        Assert.Equal(25, new PVPerf().CalcGpuScore());

        SystemInfo.graphicsDeviceName = SystemInfo.NullGraphicsDevice;
        SystemInfo.graphicsMemorySize = 2048;
        SystemInfo.graphicsShaderLevel = 50;
        Assert.Equal(76, new PVPerf().CalcGpuScore());

        SystemInfo.graphicsMemorySize = 8192;
        Assert.Equal(100, new PVPerf().CalcGpuScore());

        SystemInfo.graphicsMemorySize = 0;
        SystemInfo.graphicsShaderLevel = 0;
        Assert.Equal(0, new PVPerf().CalcGpuScore());
    }

    [Fact]
    public void Weights_in_hundredths_combine_the_four_scores()
    {
        // processor 80 (8 cores), graphics 76, memory 90 (2048 MB), screen 17 (1080 x 1920)
        RegisterTables();
        SystemInfo.deviceModel = "PC X64";
        SetCpuName("unknown board");
        SystemInfo.processorCount = 8;
        SystemInfo.graphicsMemorySize = 2048;
        SystemInfo.graphicsShaderLevel = 50;
        SystemInfo.systemMemorySize = 2048;
        Screen.currentResolution = new Resolution { width = 1080, height = 1920, refreshRate = 60 };

        var perf = new PVPerf();
        // The weighted sum is 80 x 0.40 + 76 x 0.30 + 90 x 0.20 + 17 x 0.10 = 32 + 22.8 + 18 + 1.7
        // = 74.5, cut to 74. Truncation comes after adding; cutting each part first would give 73.
        Assert.Equal(74, perf.CalcScoreA());
        Assert.Equal(74, perf.CalcScore());
        Assert.Equal(10, perf.CalcScoreI());
        Assert.Equal(9, perf.m_configData.ios!.ix);
    }

    /// <summary>
    /// Each row leaves out exactly one table while the others stay valid, so the logged line must
    /// name the one that is absent. The line is compared whole, so rewording it breaks this test.
    /// </summary>
    [Theory]
    [InlineData(null, "[]", "[]", "[]", "no illegal config.json")]
    [InlineData(Weights, null, "[]", "[]", "no illegal cpu1.json")]
    [InlineData(Weights, "[]", null, "[]", "no illegal cpu2.json")]
    [InlineData(Weights, "[]", "[]", null, "no illegal gpu.json")]
    public void A_missing_table_logs_its_name_and_fails_the_construction(string? config, string? phones, string? boards, string? gpus, string line)
    {
        RegisterTables(config, phones, boards, gpus);
        Assert.Throws<InvalidDataException>(() => new PVPerf());
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message == line);
    }

    /// <summary>
    /// The four cases are a missing weights section, broken syntax, a truncated array and a text
    /// where a number belongs. The first is valid JSON, so the message names the section "android"
    /// and not the asset.
    /// </summary>
    [Theory]
    [InlineData("""{ "android": null }""", "[]", "android")]
    [InlineData("{ not json", "[]", "config")]
    [InlineData(Weights, "[{ \"avgscore\": ", "cpu1")]
    [InlineData(Weights, "[{ \"avgscore\": \"high\" }]", "cpu1")]
    public void Invalid_tables_fail_the_construction_naming_the_asset(string config, string phones, string named)
    {
        RegisterTables(config, phones);
        var ex = Assert.Throws<InvalidDataException>(() => new PVPerf());
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void GetCpuJni_without_the_class_answers_with_the_failure_text()
    {
        // This must run before SetCpuName, which registers the class. The failure comes back as
        // the returned text, not as an exception.
        Assert.Contains("ClassNotFoundException", GetCpuJni.Get());
        SetCpuName("board x");
        Assert.Equal("board x", GetCpuJni.Get());
    }

    [Fact]
    public void Tester_shows_the_score_then_the_cpu_name_and_logs_the_device()
    {
        RegisterTables();
        SetCpuName("Test CPU");
        SystemInfo.deviceModel = "PC X64";
        SystemInfo.deviceName = "bench";
        SystemInfo.processorCount = 8;
        SystemInfo.systemMemorySize = 2048;
        SystemInfo.graphicsMemorySize = 2048;
        SystemInfo.graphicsShaderLevel = 50;
        Screen.currentResolution = new Resolution { width = 1080, height = 1920, refreshRate = 60 };
        var go = new GameObject("tester", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        var tester = go.AddComponent<Tester>();

        tester.ShowCpuScore();

        // The score is the 74 worked out in the weights test, from the same device values, and the
        // processor name follows without a separator.
        Assert.Equal("74Test CPU", text.text);
        Assert.NotNull(tester._pvPerf);
        Assert.Equal(new[] { "PC X64", "<>", "bench" }, Console.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message).TakeLast(3));
    }
}
