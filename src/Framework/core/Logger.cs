using System.Diagnostics;
using EngineObject = Engine.Object;

namespace Tovrell;

/// <summary>
/// The framework's one log front end. Every call writes to the engine console at its severity and then
/// hands the same message, unformatted, to each attached <see cref="IAppender"/> in the order they were added.
/// Nothing is added to the text: callers start their messages with their own tag, as in "[AppConfigManager] ...".
/// </summary>
/// <remarks>
/// Each family is compiled in by its build symbol. [Conditional] removes the calls, with the evaluation of
/// their arguments, from every assembly built without the symbol; the bodies are guarded by the same symbol,
/// so a caller that reaches a compiled-out member anyway (Lua, reflection) gets a member that does nothing.
/// Appenders are called on the thread that logs; an appender that throws ends the loop and the exception
/// reaches the caller, after the console line was written.
/// </remarks>
public static class Logger
{
    public const string TL_LOG_DEBUG = "TL_LOG_DEBUG";
    public const string TL_LOG_INFO = "TL_LOG_INFO";
    public const string TL_LOG_WARNING = "TL_LOG_WARNING";
    public const string TL_LOG_ERROR = "TL_LOG_ERROR";
    public const string TL_LOG_EXCEPTION = "TL_LOG_EXCEPTION";

    /// <summary>The engine's assertion symbol; the assertion family stays empty whatever it says.</summary>
    public const string ENGINE_ASSERTIONS = "ENGINE_ASSERTIONS";

    private static AppenderAttachable? m_AppenderAttachable;

    // ---- debug ----

    [Conditional(TL_LOG_DEBUG)]
    public static void LogDebug(object? message)
    {
#if TL_LOG_DEBUG
        LogConsole.Info(message, null);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Debug, message);
#endif
    }

    [Conditional(TL_LOG_DEBUG)]
    public static void LogDebug(object? message, EngineObject? context)
    {
#if TL_LOG_DEBUG
        LogConsole.Info(message, context);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Debug, message, context);
#endif
    }

    [Conditional(TL_LOG_DEBUG)]
    public static void LogDebugFormat(string format, params object?[] args)
    {
#if TL_LOG_DEBUG
        LogConsole.InfoFormat(null, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Debug, format, args);
#endif
    }

    [Conditional(TL_LOG_DEBUG)]
    public static void LogDebugFormat(EngineObject? context, string format, params object?[] args)
    {
#if TL_LOG_DEBUG
        LogConsole.InfoFormat(context, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Debug, context, format, args);
#endif
    }

    // ---- information ----

    [Conditional(TL_LOG_INFO)]
    public static void Log(object? message)
    {
#if TL_LOG_INFO
        LogConsole.Info(message, null);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Infomation, message);
#endif
    }

    [Conditional(TL_LOG_INFO)]
    public static void Log(object? message, EngineObject? context)
    {
#if TL_LOG_INFO
        LogConsole.Info(message, context);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Infomation, message, context);
#endif
    }

    [Conditional(TL_LOG_INFO)]
    public static void LogFormat(string format, params object?[] args)
    {
#if TL_LOG_INFO
        LogConsole.InfoFormat(null, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Infomation, format, args);
#endif
    }

    [Conditional(TL_LOG_INFO)]
    public static void LogFormat(EngineObject? context, string format, params object?[] args)
    {
#if TL_LOG_INFO
        LogConsole.InfoFormat(context, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Infomation, context, format, args);
#endif
    }

    // ---- warning ----

    [Conditional(TL_LOG_WARNING)]
    public static void LogWarning(object? message)
    {
#if TL_LOG_WARNING
        LogConsole.Warning(message, null);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Warning, message);
#endif
    }

    [Conditional(TL_LOG_WARNING)]
    public static void LogWarning(object? message, EngineObject? context)
    {
#if TL_LOG_WARNING
        LogConsole.Warning(message, context);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Warning, message, context);
#endif
    }

    [Conditional(TL_LOG_WARNING)]
    public static void LogWarningFormat(string format, params object?[] args)
    {
#if TL_LOG_WARNING
        LogConsole.WarningFormat(null, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Warning, format, args);
#endif
    }

    [Conditional(TL_LOG_WARNING)]
    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args)
    {
#if TL_LOG_WARNING
        LogConsole.WarningFormat(context, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Warning, context, format, args);
#endif
    }

    // ---- error ----

    [Conditional(TL_LOG_ERROR)]
    public static void LogError(object? message)
    {
#if TL_LOG_ERROR
        LogConsole.Error(message, null);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Error, message);
#endif
    }

    [Conditional(TL_LOG_ERROR)]
    public static void LogError(object? message, EngineObject? context)
    {
#if TL_LOG_ERROR
        LogConsole.Error(message, context);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Error, message, context);
#endif
    }

    [Conditional(TL_LOG_ERROR)]
    public static void LogErrorFormat(string format, params object?[] args)
    {
#if TL_LOG_ERROR
        LogConsole.ErrorFormat(null, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Error, format, args);
#endif
    }

    [Conditional(TL_LOG_ERROR)]
    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args)
    {
#if TL_LOG_ERROR
        LogConsole.ErrorFormat(context, format, args);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Error, context, format, args);
#endif
    }

    // ---- exception ----

    [Conditional(TL_LOG_EXCEPTION)]
    public static void LogException(Exception exception)
    {
#if TL_LOG_EXCEPTION
        LogConsole.Exception(exception, null);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Exception, exception);
#endif
    }

    [Conditional(TL_LOG_EXCEPTION)]
    public static void LogException(Exception exception, EngineObject? context)
    {
#if TL_LOG_EXCEPTION
        LogConsole.Exception(exception, context);
        m_AppenderAttachable?.AppendLoopOnAppenders(LogLevel.Exception, exception, context);
#endif
    }

    // ---- assertion: kept for callers and Lua, never writes anything ----

    [Conditional(ENGINE_ASSERTIONS)] public static void Assert(bool condition) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void Assert(bool condition, EngineObject? context) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void Assert(bool condition, object? message) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void Assert(bool condition, string? message) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void Assert(bool condition, object? message, EngineObject? context) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void Assert(bool condition, string? message, EngineObject? context) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void AssertFormat(bool condition, EngineObject? context, string format, params object?[] args) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void LogAssertion(object? message) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void LogAssertion(object? message, EngineObject? context) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void LogAssertionFormat(string format, params object?[] args) { }
    [Conditional(ENGINE_ASSERTIONS)] public static void LogAssertionFormat(EngineObject? context, string format, params object?[] args) { }

    // ---- appenders ----

    public static void AddAppender(IAppender? appender)
    {
        m_AppenderAttachable ??= new AppenderAttachable();
        m_AppenderAttachable.AddAppender(appender);
    }

    public static void RemoveAppender(IAppender? appender, bool close) => m_AppenderAttachable?.RemoveAppender(appender, close);

    public static void RemoveAppender(string? appenderName, bool close) => m_AppenderAttachable?.RemoveAppender(appenderName, close);

    public static void RemoveAllAppenders(bool close) => m_AppenderAttachable?.RemoveAllAppenders(close);

    // Appenders belong to whoever attached them; a reset detaches them without closing.
    internal static void ResetState() => RemoveAllAppenders(false);

    /// <summary>The attached appender named <paramref name="appenderName"/>, or null.</summary>
    public static IAppender? GetAppender(string? appenderName) => m_AppenderAttachable?.GetAppender(appenderName);
}
