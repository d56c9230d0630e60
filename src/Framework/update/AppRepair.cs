namespace Tovrell;

/// <summary>The cache repair that a previous run can ask for, as far as the start of the application needs it.</summary>
public static class AppRepair
{
    /// <summary>Runs the repair the previous run asked for; nothing is asked for until the repair flow exists.</summary>
    public static void RepairImmediateIfNeeded()
    {
    }
}
