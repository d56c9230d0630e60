namespace Tovrell;

/// <summary>Severity handed to log appenders. Only <see cref="Debug"/> to <see cref="Exception"/> ever reach them.</summary>
public enum LogLevel
{
    None = 0,
    Debug = 1,
    // Spelled so: Lua scripts and stored appender settings name the level by this word.
    Infomation = 2,
    Warning = 3,
    Error = 4,
    Exception = 5,
}
