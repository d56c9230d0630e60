namespace EndToEnd.Tests;

/// <summary>A test that needs a display; it is skipped with a note where none exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: set DISPLAY or run under xvfb-run (scripts/test.sh does) to run the window tests.";
    }
}
