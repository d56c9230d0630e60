namespace Tovrell;

/// <summary>
/// The ordered set of appenders of the logger. The list exists only while it holds an appender, so that
/// logging without appenders costs one null test.
/// </summary>
public class AppenderAttachable
{
    private List<IAppender>? m_AppenderList;

    /// <summary>True while at least one appender is attached.</summary>
    public bool HasAppenders => m_AppenderList is { Count: > 0 };

    /// <summary>The attached appenders in the order they were added (empty when none).</summary>
    public IReadOnlyList<IAppender> Appenders => m_AppenderList ?? (IReadOnlyList<IAppender>)Array.Empty<IAppender>();

    /// <summary>Adds <paramref name="appender"/> at the end unless it is null or already attached.</summary>
    public void AddAppender(IAppender? appender)
    {
        if (appender is null) return;
        m_AppenderList ??= new List<IAppender>();
        if (!m_AppenderList.Contains(appender)) m_AppenderList.Add(appender);
    }

    /// <summary>The first attached appender whose name equals <paramref name="appenderName"/> (case-sensitive), or null.</summary>
    public IAppender? GetAppender(string? appenderName)
    {
        if (appenderName is null || m_AppenderList is null) return null;
        foreach (IAppender a in m_AppenderList)
            if (string.Equals(a.Name, appenderName, StringComparison.Ordinal)) return a;
        return null;
    }

    /// <summary>Removes <paramref name="appender"/>, first closing it when <paramref name="close"/> is set.</summary>
    public void RemoveAppender(IAppender? appender, bool close)
    {
        if (appender is null || m_AppenderList is null) return;
        // Closed even when it is not attached: the caller asked for it to be released.
        if (close) appender.Close();
        m_AppenderList.Remove(appender);
        if (m_AppenderList.Count == 0) m_AppenderList = null;
    }

    public void RemoveAppender(string? appenderName, bool close) => RemoveAppender(GetAppender(appenderName), close);

    /// <summary>Removes every appender, closing each in the order they were added when <paramref name="close"/> is set.</summary>
    public void RemoveAllAppenders(bool close)
    {
        if (m_AppenderList is null) return;
        if (close)
            foreach (IAppender a in m_AppenderList.ToArray()) a.Close();
        m_AppenderList = null;
    }

    public void AppendLoopOnAppenders(LogLevel level, object? message)
    {
        if (m_AppenderList is null) return;
        foreach (IAppender a in m_AppenderList) a.DoAppend(level, message);
    }

    public void AppendLoopOnAppenders(LogLevel level, object? message, object? context)
    {
        if (m_AppenderList is null) return;
        foreach (IAppender a in m_AppenderList) a.DoAppend(level, message, context);
    }

    public void AppendLoopOnAppenders(LogLevel level, string format, object?[] args)
    {
        if (m_AppenderList is null) return;
        foreach (IAppender a in m_AppenderList) a.DoAppend(level, format, args);
    }

    public void AppendLoopOnAppenders(LogLevel level, object? context, string format, object?[] args)
    {
        if (m_AppenderList is null) return;
        foreach (IAppender a in m_AppenderList) a.DoAppend(level, context, format, args);
    }
}
