using System.Text.Json;
using Engine;
using Debug = Engine.Debug;

namespace Tovrell;

/// <summary>
/// Grades the device as one integer from four partial scores (processor, graphics, memory, screen), each looked
/// up in a built-in rating table or estimated from what <see cref="SystemInfo"/> and <see cref="Screen"/> report,
/// and weighted by the built-in rating configuration. Tables are searched from the first entry; the first match wins.
/// </summary>
public class PVPerf
{
    private const string ConfigAsset = "config";
    private const string PhoneTableAsset = "cpu1";
    private const string BoardTableAsset = "cpu2";
    private const string GpuTableAsset = "gpu";

    public RateConfig m_configData = new();
    public PhoneCpuPerf[] m_phoneCpuPerf = [];
    public CpuCpuPerf[] m_cpuCpuPerf = [];
    public GpuPerf[] m_gpuPerf = [];

    /// <summary>Reads the four rating assets, in the order configuration, phones, boards, graphics chips.</summary>
    /// <exception cref="InvalidDataException">An asset is missing, is not valid JSON, or the configuration has no "android" weights.</exception>
    public PVPerf()
    {
        LoadConfigData();
        LoadPhoneCpuPerf();
        LoadCpuCpuPerf();
        LoadGpuPerf();
    }

    /// <summary>The device score; the same as <see cref="CalcScoreA"/>.</summary>
    public int CalcScore() => CalcScoreA();

    /// <summary>The four partial scores weighted by the configuration's "android" record, in hundredths.</summary>
    public int CalcScoreA()
    {
        int cpu = CalcCpuScore();
        int gpu = CalcGpuScore();
        int memory = CalcMemoryScore();
        int screen = CalcScreenScore();
        RateConfig.Android weights = m_configData.android!;
        return (cpu * weights.cpu + gpu * weights.gpu + memory * weights.memory + screen * weights.screen) / 100;
    }

    /// <summary>The score of the other mobile platform: a constant, as nothing grades it.</summary>
    public int CalcScoreI() => 10;

    /// <summary>The phone model's processor score, else the CPU board's, else ten per core up to 100.</summary>
    public int CalcCpuScore()
    {
        string model = SystemInfo.deviceModel ?? "";
        foreach (PhoneCpuPerf phone in m_phoneCpuPerf)
            if (Contains(model, phone.name) && Contains(model, phone.brand)) return (int)phone.avgscore;
        string cpuName = GetCpuJni.Get();
        foreach (CpuCpuPerf board in m_cpuCpuPerf)
            if (Contains(cpuName, board.board)) return (int)board.avgscore;
        return Math.Min(SystemInfo.processorCount * 10, 100);
    }

    /// <summary>The graphics chip's score, else an estimate from video memory and shader level up to 100.</summary>
    public int CalcGpuScore()
    {
        string device = SystemInfo.graphicsDeviceName ?? "";
        foreach (GpuPerf chip in m_gpuPerf)
            if (Contains(device, chip.name)) return (int)chip.avgscore;
        return Math.Min((SystemInfo.graphicsMemorySize / 20 + SystemInfo.graphicsShaderLevel) / 2, 100);
    }

    /// <summary>A score that rises steeply up to 2 GB of memory and slowly above; not capped at 100.</summary>
    public int CalcMemoryScore()
    {
        int m = SystemInfo.systemMemorySize;
        if (m > 2048) return (m - 2048) / 1000 + 90;
        if (m > 1024) return (m - 1024) / 50 + 70;
        if (m > 512) return (m - 512) / 25 + 50;
        return m / 10;
    }

    /// <summary>800 over the square root of the screen's thousands of pixels: larger screens score lower.</summary>
    public int CalcScreenScore()
    {
        Resolution mode = Screen.currentResolution;
        long thousands = (long)mode.width * mode.height / 1000;
        int side = thousands > 0 ? (int)Math.Sqrt(thousands) : 0;
        if (side == 0)
        {
            // Fewer than a thousand pixels is no real screen; scoring it would divide by zero.
            Debug.LogWarning($"PVPerf: the screen {mode.width} x {mode.height} is too small to grade; its score is 0");
            return 0;
        }
        return 800 / side;
    }

    public void LoadConfigData()
    {
        string text = LoadText(ConfigAsset);
        RateConfig config = new();
        Map(ConfigAsset, () =>
        {
            using var doc = JsonDocument.Parse(text);
            FieldSerializer.Populate(config, doc.RootElement, null);
        });
        if (config.android is null)
            throw new InvalidDataException("PVPerf: the rating asset \"config\" has no \"android\" weights; the device cannot be graded.");
        m_configData = config;
    }

    public void LoadPhoneCpuPerf() => m_phoneCpuPerf = LoadTable<PhoneCpuPerf>(PhoneTableAsset);

    public void LoadCpuCpuPerf() => m_cpuCpuPerf = LoadTable<CpuCpuPerf>(BoardTableAsset);

    public void LoadGpuPerf() => m_gpuPerf = LoadTable<GpuPerf>(GpuTableAsset);

    private static T[] LoadTable<T>(string asset)
    {
        string text = LoadText(asset);
        T[] rows = [];
        Map(asset, () => rows = JsonHelper.getJsonArray<T>(text));
        // A null element (a "null" in the array) would end every search with a crash; it rates nothing.
        return Array.FindAll(rows, r => r is not null);
    }

    private static string LoadText(string asset)
    {
        TextAsset? text = Resources.Load<TextAsset>(asset);
        if (text is not null) return text.text;
        Debug.LogError("no illegal " + asset + ".json");
        throw new InvalidDataException($"PVPerf: the built-in rating asset \"{asset}\" is missing.");
    }

    private static void Map(string asset, Action read)
    {
        try
        {
            read();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"PVPerf: the rating asset \"{asset}\" is not a valid table: {ex.Message}", ex);
        }
    }

    // A plain substring search; an empty (or absent) search text is found in every text.
    private static bool Contains(string text, string? part) => string.IsNullOrEmpty(part) || text.Contains(part, StringComparison.Ordinal);
}
