namespace Tovrell;

/// <summary>
/// The ordered set of appenders of the logger. The list exists only while it holds an appender, so that
/// logging without appenders costs one null test.
/// </summary>
/// <remarks>
/// Transfers and workers log from their own threads while the main thread attaches and detaches appenders, so
/// the set is an array replaced whole under a lock: a log call walks the array it read, never a list that
/// changes under it, and costs no allocation.
/// </remarks>
public class AppenderAttachable
{
    private readonly object _gate = new();
    private IAppender[]? m_AppenderList;

    /// <summary>True while at least one appender is attached.</summary>
    public bool HasAppenders => m_AppenderList is not null;

    /// <summary>The attached appenders in the order they were added (empty when none).</summary>
    public IReadOnlyList<IAppender> Appenders => m_AppenderList ?? Array.Empty<IAppender>();

    /// <summary>Adds <paramref name="appender"/> at the end unless it is null or already attached.</summary>
    public void AddAppender(IAppender? appender)
    {
        if (appender is null) return;
        lock (_gate)
        {
            IAppender[] current = m_AppenderList ?? Array.Empty<IAppender>();
            if (Array.IndexOf(current, appender) >= 0) return;
            m_AppenderList = [.. current, appender];
        }
    }

    /// <summary>The first attached appender whose name equals <paramref name="appenderName"/> (case-sensitive), or null.</summary>
    public IAppender? GetAppender(string? appenderName)
    {
        IAppender[]? list = m_AppenderList;
        if (appenderName is null || list is null) return null;
        foreach (IAppender a in list)
            if (string.Equals(a.Name, appenderName, StringComparison.Ordinal)) return a;
        return null;
    }

    /// <summary>Removes <paramref name="appender"/>, first closing it when <paramref name="close"/> is set.</summary>
    public void RemoveAppender(IAppender? appender, bool close)
    {
        if (appender is null || m_AppenderList is null) return;
        // Closed even when it is not attached: the caller asked for it to be released.
        if (close) appender.Close();
        lock (_gate)
        {
            IAppender[]? current = m_AppenderList;
            if (current is null || Array.IndexOf(current, appender) < 0) return;
            IAppender[] rest = Array.FindAll(current, a => !ReferenceEquals(a, appender));
            m_AppenderList = rest.Length == 0 ? null : rest;
        }
    }

    public void RemoveAppender(string? appenderName, bool close) => RemoveAppender(GetAppender(appenderName), close);

    /// <summary>Removes every appender, closing each in the order they were added when <paramref name="close"/> is set.</summary>
    public void RemoveAllAppenders(bool close)
    {
        IAppender[]? removed;
        lock (_gate)
        {
            removed = m_AppenderList;
            m_AppenderList = null;
        }
        if (close && removed is not null)
            foreach (IAppender a in removed) a.Close();
    }

    public void AppendLoopOnAppenders(LogLevel level, object? message)
    {
        IAppender[]? list = m_AppenderList;
        if (list is null) return;
        foreach (IAppender a in list) a.DoAppend(level, message);
    }

    public void AppendLoopOnAppenders(LogLevel level, object? message, object? context)
    {
        IAppender[]? list = m_AppenderList;
        if (list is null) return;
        foreach (IAppender a in list) a.DoAppend(level, message, context);
    }

    public void AppendLoopOnAppenders(LogLevel level, string format, object?[] args)
    {
        IAppender[]? list = m_AppenderList;
        if (list is null) return;
        foreach (IAppender a in list) a.DoAppend(level, format, args);
    }

    public void AppendLoopOnAppenders(LogLevel level, object? context, string format, object?[] args)
    {
        IAppender[]? list = m_AppenderList;
        if (list is null) return;
        foreach (IAppender a in list) a.DoAppend(level, context, format, args);
    }
}
