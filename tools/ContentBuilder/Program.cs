// Content builder: turns a game folder (source assets and "build.json") into asset bundles, the
// manifest bundle "main", the built-in archive "main.zip", patch archives with "Patches.json", and the
// server-list and activity archives.
//
//   ContentBuilder <game folder> <output folder> [--quiet]
//
// Exit codes: 0 built, 1 the build failed (the message names the file), 2 wrong arguments.
namespace ContentBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        bool quiet = args.Contains("--quiet");
        string[] paths = args.Where(a => a != "--quiet").ToArray();
        if (paths.Length != 2 || paths.Any(p => p.StartsWith('-')))
        {
            Console.Error.WriteLine("usage: ContentBuilder <game folder> <output folder> [--quiet]");
            return 2;
        }
        try
        {
            var description = BuildDescription.Load(paths[0]);
            new ContentBuild(description, quiet ? TextWriter.Null : Console.Out).BuildTo(paths[1]);
            if (!quiet) Console.WriteLine($"content built into {Path.GetFullPath(paths[1])}");
            return 0;
        }
        catch (BuildException ex)
        {
            Console.Error.WriteLine("build failed: " + ex.Message);
            return 1;
        }
    }
}
