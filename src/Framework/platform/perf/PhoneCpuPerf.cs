namespace Tovrell;

/// <summary>One phone model of the rating table "cpu1": maker, model text, its processor and that processor's score.</summary>
[Serializable]
public class PhoneCpuPerf
{
    public string? brand;
    public string? name;
    public string? cpu;
    public float avgscore;
}
