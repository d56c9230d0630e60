/*
 * Checks how Logger hands calls on to its appenders and to the engine console. The first class
 * attaches small recording appenders and reads back what reached them, covering order, duplicates,
 * removal, closing and failures. The second looks at console entries: severity, context, number
 * formatting, the console switch, and logging from worker threads while the list of appenders
 * changes. The appender list and the console switch are static, so these tests rely on the base
 * class for a fresh state.
 */
using System.Reflection;
using Tovrell;

namespace Framework.Tests.Core;

/// <summary>
/// Covers the hand-over to appenders, with expected calls written as text in the form that
/// RecordingAppender produces.
/// </summary>
public sealed class LoggerTests : CoreTest
{
    /// <summary>Records every call it receives as one line.</summary>
    private sealed class RecordingAppender(string name, List<string>? shared = null) : IAppender
    {
        /// <summary>
        /// Several appenders may be given one list, which then shows the order of calls across
        /// them; without it each keeps its own.
        /// </summary>
        public readonly List<string> Calls = shared ?? new();
        public string Name { get; set; } = name;
        /// <summary>
        /// When set, every append throws this before recording anything. Close does not go through
        /// Add, so it is still recorded.
        /// </summary>
        public Exception? ThrowOnAppend;

        public void DoAppend(LogLevel level, object? message) => Add($"{Name}:{level}:{message}");
        public void DoAppend(LogLevel level, object? message, object? context) => Add($"{Name}:{level}:{message}@{context}");
        /// <summary>
        /// Format and arguments are recorded apart, joined by "|", so a logger that formatted the
        /// text too early would produce a different line.
        /// </summary>
        public void DoAppend(LogLevel level, string format, object?[] args) => Add($"{Name}:{level}:{format}|{string.Join(",", args)}");
        public void DoAppend(LogLevel level, object? context, string format, object?[] args) => Add($"{Name}:{level}:{format}|{string.Join(",", args)}@{context}");
        public void Close() => Calls.Add($"{Name}:Close");

        private void Add(string line)
        {
            if (ThrowOnAppend is not null) throw ThrowOnAppend;
            Calls.Add(line);
        }
    }

    /// <summary>
    /// In "a:Warning:w{0}|1" the placeholder is still unfilled and the argument follows the bar,
    /// which shows that formatting is left to the appender.
    /// </summary>
    public static TheoryData<string, string> Families => new()
    {
        { "LogWarning", "a:Warning:w" },
        { "LogWarningFormat", "a:Warning:w{0}|1" },
        { "LogError", "a:Error:e" },
        { "LogErrorFormat", "a:Error:e{0}|1" },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Compiled_in_families_hand_their_level_and_unformatted_arguments_on(string family, string expected)
    {
        var a = new RecordingAppender("a");
        Logger.AddAppender(a);

        // The calls are written out directly, so they also show that these families survive
        // conditional compilation. A family without a case would leave the list empty and fail the
        // assertion.
        switch (family)
        {
            case "LogWarning": Logger.LogWarning("w"); break;
            case "LogWarningFormat": Logger.LogWarningFormat("w{0}", 1); break;
            case "LogError": Logger.LogError("e"); break;
            case "LogErrorFormat": Logger.LogErrorFormat("e{0}", 1); break;
        }

        Assert.Equal(new[] { expected }, a.Calls);
    }

    [Fact]
    public void Error_format_hands_the_format_and_both_arguments_to_each_appender_in_order()
    {
        // One list for both appenders, so the assertion fixes which of them is called first.
        var shared = new List<string>();
        Logger.AddAppender(new RecordingAppender("a", shared));
        Logger.AddAppender(new RecordingAppender("b", shared));

        Logger.LogErrorFormat("{0} of {1}", 3, 5);

        Assert.Equal(new[] { "a:Error:{0} of {1}|3,5", "b:Error:{0} of {1}|3,5" }, shared);
    }

    [Fact]
    public void Exceptions_reach_appenders_as_the_exception_object()
    {
        object? received = null;
        // A recording appender would turn the message into text; this one keeps the reference, so
        // the test can demand the very same exception object.
        var a = new CapturingAppender(m => received = m);
        Logger.AddAppender(a);
        var ex = new InvalidOperationException("boom");

        Logger.LogException(ex);

        Assert.Same(ex, received);
    }

    [Theory]
    [InlineData("LogDebug")]
    [InlineData("Log")]
    [InlineData("LogDebugFormat")]
    [InlineData("LogFormat")]
    public void Families_compiled_out_do_nothing_even_when_called_directly(string member)
    {
        // A direct call would vanish at compile time here; reflection reaches the member as Lua does.
        var a = new RecordingAppender("a");
        Logger.AddAppender(a);
        // Members are overloaded, so the search skips those that take a context object first and
        // accepts one or two parameters: a message alone, or a format with its arguments.
        MethodInfo method = typeof(Logger).GetMethods()
            .First(m => m.Name == member && m.GetParameters().Length is 1 or 2 && m.GetParameters()[0].ParameterType != typeof(Engine.Object));
        // Reflection does not expand a params list, so the format arguments must be passed as an
        // array nested inside the argument array.
        object?[] args = method.GetParameters().Length == 1 ? new object?[] { "x" } : new object?[] { "x{0}", new object?[] { 1 } };

        method.Invoke(null, args);

        Assert.Empty(a.Calls);
    }

    [Fact]
    public void The_same_appender_twice_and_a_null_appender_keep_one_entry()
    {
        var a = new RecordingAppender("a");
        Logger.AddAppender(a);
        // Adding the same instance again must not make it receive each message twice.
        Logger.AddAppender(a);
        Logger.AddAppender(null);

        Logger.LogWarning("once");

        Assert.Equal(new[] { "a:Warning:once" }, a.Calls);
    }

    [Fact]
    public void Removing_by_an_unknown_name_closes_nothing_and_removing_the_last_stops_handing_on()
    {
        var a = new RecordingAppender("a");
        Logger.AddAppender(a);

        // No appender has this name, so the close flag has nothing to act on and "a" goes on
        // receiving.
        Logger.RemoveAppender("nobody", true);
        Logger.LogWarning("kept");
        Logger.RemoveAppender("a", false);
        Logger.LogWarning("gone");

        // Neither "gone" nor a Close line may appear, since the last removal passed false for
        // closing.
        Assert.Equal(new[] { "a:Warning:kept" }, a.Calls);
        Assert.Null(Logger.GetAppender("a"));
    }

    [Fact]
    public void Remove_all_with_close_closes_each_once_in_the_order_added()
    {
        var shared = new List<string>();
        Logger.AddAppender(new RecordingAppender("first", shared));
        Logger.AddAppender(new RecordingAppender("second", shared));

        Logger.RemoveAllAppenders(true);
        // The second call finds nothing attached, so no appender is closed twice.
        Logger.RemoveAllAppenders(true);

        Assert.Equal(new[] { "first:Close", "second:Close" }, shared);
    }

    [Fact]
    public void Removing_with_close_closes_an_appender_that_is_not_attached()
    {
        var attached = new RecordingAppender("a");
        var stranger = new RecordingAppender("s");
        Logger.AddAppender(attached);

        // The close flag applies to the instance passed in, even though it was never added; the
        // attached appender stays as it is.
        Logger.RemoveAppender(stranger, true);

        Assert.Equal(new[] { "s:Close" }, stranger.Calls);
        Assert.Same(attached, Logger.GetAppender("a"));
    }

    [Fact]
    public void An_appender_that_throws_ends_the_loop_and_reaches_the_caller()
    {
        // The failing appender is added first, because appenders are called in the order added and
        // only one behind it can show that the loop ended early.
        var failing = new RecordingAppender("bad") { ThrowOnAppend = new IOException("disk full") };
        var later = new RecordingAppender("later");
        Logger.AddAppender(failing);
        Logger.AddAppender(later);

        // The appender's own exception type arrives at the caller, neither swallowed nor wrapped,
        // so code that logs has to expect it.
        Assert.Throws<IOException>(() => Logger.LogError("x"));
        Assert.Empty(later.Calls);
    }

    [Fact]
    public void Name_lookup_is_case_sensitive_and_returns_the_first_match()
    {
        var one = new RecordingAppender("file");
        var two = new RecordingAppender("file");
        Logger.AddAppender(one);
        Logger.AddAppender(two);

        // With two appenders of the same name, the one added earlier wins. A different case or a
        // null name answers null instead of throwing.
        Assert.Same(one, Logger.GetAppender("file"));
        Assert.Null(Logger.GetAppender("File"));
        Assert.Null(Logger.GetAppender(null));
    }

    /// <summary>
    /// Passes on the message object untouched. For the format overloads it passes the format alone,
    /// dropping the arguments and the context.
    /// </summary>
    private sealed class CapturingAppender(Action<object?> onMessage) : IAppender
    {
        public string Name { get; set; } = "capture";
        public void DoAppend(LogLevel level, object? message) => onMessage(message);
        public void DoAppend(LogLevel level, object? message, object? context) => onMessage(message);
        public void DoAppend(LogLevel level, string format, object?[] args) => onMessage(format);
        public void DoAppend(LogLevel level, object? context, string format, object?[] args) => onMessage(format);
        public void Close() { }
    }
}

/// <summary>
/// Covers what reaches the engine console, and how the logger behaves when the console is off or
/// several threads log at once.
/// </summary>
public sealed class LoggerConsoleTests : CoreTest
{
    /// <summary>
    /// Keeps only the level of each call, which is enough to show which families arrived and in
    /// what order.
    /// </summary>
    private sealed class Collecting : IAppender
    {
        public readonly List<LogLevel> Levels = new();
        public string Name { get; set; } = "collect";
        public void DoAppend(LogLevel level, object? message) => Levels.Add(level);
        public void DoAppend(LogLevel level, object? message, object? context) => Levels.Add(level);
        public void DoAppend(LogLevel level, string format, object?[] args) => Levels.Add(level);
        public void DoAppend(LogLevel level, object? context, string format, object?[] args) => Levels.Add(level);
        public void Close() { }
    }

    [Fact]
    public void Without_appenders_each_family_writes_to_the_console_at_its_severity_with_nothing_added()
    {
        var context = new Engine.GameObject("ctx");

        Logger.LogWarning("[Tag] careful");
        // The console, unlike an appender, receives finished text: "{0} of {1}" with 3 and 5
        // becomes "3 of 5", and the context object travels along with the entry.
        Logger.LogErrorFormat(context, "[Tag] {0} of {1}", 3, 5);
        Logger.LogException(new InvalidOperationException("boom"), context);

        var entries = Console.Entries;
        Assert.Equal(new[] { Engine.LogType.Warning, Engine.LogType.Error, Engine.LogType.Exception }, entries.Select(e => e.Type));
        Assert.Equal("[Tag] careful", entries[0].Message);
        Assert.Equal("[Tag] 3 of 5", entries[1].Message);
        Assert.Same(context, entries[1].Context);
        Assert.IsType<InvalidOperationException>(entries[2].Exception);
    }

    [Fact]
    public void Formatted_numbers_are_written_the_same_in_every_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 1234.5 with a decimal comma, so formatting by the current culture would
        // give "1234,5" and fail the assertion.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Logger.LogWarningFormat("{0} bytes/s", 1234.5);
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests later, so it is
            // restored even when the log call throws.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal("1234.5 bytes/s", Console.Entries[^1].Message);
    }

    [Fact]
    public void With_the_console_switched_off_appenders_still_receive_every_family()
    {
        var appender = new Collecting();
        Logger.AddAppender(appender);
        // The switch silences the console only; it must not cut off the appenders.
        Engine.Debug.logEnabled = false;

        Logger.LogWarning("w");
        Logger.LogError("e");
        Logger.LogException(new IOException("x"));

        Assert.Empty(Console.Entries);
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error, LogLevel.Exception }, appender.Levels);
    }

    /// <summary>
    /// Four workers append at the same time, so the count is raised with Interlocked; a plain
    /// increment could lose updates.
    /// </summary>
    private sealed class Counting : IAppender
    {
        public int Count;
        public string Name { get; set; } = "count";
        public void DoAppend(LogLevel level, object? message) => Interlocked.Increment(ref Count);
        public void DoAppend(LogLevel level, object? message, object? context) => Interlocked.Increment(ref Count);
        public void DoAppend(LogLevel level, string format, object?[] args) => Interlocked.Increment(ref Count);
        public void DoAppend(LogLevel level, object? context, string format, object?[] args) => Interlocked.Increment(ref Count);
        public void Close() { }
    }

    [Fact]
    public void Workers_logging_while_the_main_thread_attaches_and_detaches_appenders_never_fail()
    {
        // A worker that throws here takes the whole process down, as a transfer thread's log call would.
        Engine.Debug.logEnabled = false;
        // Stays attached throughout, so there is always one appender to receive messages while the
        // others come and go.
        var steady = new Counting();
        Logger.AddAppender(steady);
        // Exceptions are gathered here from several threads at once and checked on the test
        // thread, since one that escaped a plain thread would end the process.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using var stop = new CancellationTokenSource();
        // The list fixes the four threads. Left lazy, the query would create new ones at each
        // pass, and the join would meet threads that were never started.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                    Logger.LogWarning("w");
            }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Each pass changes the appender list twice, giving 10,000 changes for the running workers
        // to collide with.
        for (int i = 0; i < 5_000; i++)
        {
            var passing = new Counting { Name = "passing" + i };
            Logger.AddAppender(passing);
            Logger.RemoveAppender(passing, close: false);
        }
        stop.Cancel();
        // Waiting for all workers before the assertions means no failure can be queued and no
        // count raised after they are read.
        workers.ForEach(w => w.Join());

        Assert.Empty(failures);
        // Shows that the workers really logged; otherwise an empty failure queue would prove
        // nothing.
        Assert.True(steady.Count > 0);
        // Removing the passing appenders must not have displaced the steady one.
        Assert.Same(steady, Logger.GetAppender("count"));
    }
}
