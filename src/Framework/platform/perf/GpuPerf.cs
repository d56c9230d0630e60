namespace Tovrell;

/// <summary>One graphics chip of the rating table "gpu": maker, the text searched in the device name, chip name, score.</summary>
[Serializable]
public class GpuPerf
{
    public string? brand;
    public string? name;
    public string? gpu_name;
    public float avgscore;
}
