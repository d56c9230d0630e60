namespace Tovrell;

/// <summary>
/// The five telemetry channels, each made on first access. They live until the process ends: the soft
/// restart keeps them, with their switches and the start-up record.
/// </summary>
public static class CollectionManager
{
    private static StartupCollection? s_startup;
    private static PatchCollection? s_patch;
    private static ExceptionCollection? s_exception;
    private static PageEventCollection? s_pageEvent;
    private static FullCollection? s_full;

    public static StartupCollection StartupCollection => s_startup ??= new StartupCollection();

    public static PatchCollection PatchCollection => s_patch ??= new PatchCollection();

    public static ExceptionCollection ExceptionCollection => s_exception ??= new ExceptionCollection();

    public static PageEventCollection PageEventCollection => s_pageEvent ??= new PageEventCollection();

    public static FullCollection FullCollection => s_full ??= new FullCollection();

    /// <summary>Forgets every channel, so the next access reads its switch again (a new process, for tests).</summary>
    internal static void ResetState()
    {
        s_startup = null;
        s_patch = null;
        s_exception = null;
        s_pageEvent = null;
        s_full = null;
    }
}
