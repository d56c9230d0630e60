namespace Tovrell;

/// <summary>
/// The start-up telemetry channel as far as the start of the application needs it: it keeps the steps
/// reported in this process, in order, until a reporting back end sends them on.
/// </summary>
public class StartupCollection
{
    private readonly List<int> _reported = new();

    /// <summary>The steps reported so far, oldest first.</summary>
    public IReadOnlyList<int> Reported => _reported;

    /// <summary>Reports that the start-up reached step <paramref name="step"/>.</summary>
    public void Report(int step) => _reported.Add(step);
}
