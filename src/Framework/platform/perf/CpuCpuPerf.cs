namespace Tovrell;

/// <summary>One processor of the rating table "cpu2": its name, the board text searched in the CPU name, its score.</summary>
[Serializable]
public class CpuCpuPerf
{
    public string? cpu;
    public string? board;
    public float avgscore;
}
