namespace ContentBuilder;

/// <summary>The build cannot go on; the message names the file and what is wrong with it.</summary>
public sealed class BuildException : Exception
{
    /// <summary>Creates the error.</summary>
    public BuildException(string message, Exception? inner = null) : base(message, inner) { }
}
