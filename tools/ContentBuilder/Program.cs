// Content builder: turns a game folder (source assets and "build.json") into asset bundles, the
// manifest bundle "main", the built-in archive "main.zip", patch archives with "Patches.json", and the
// server-list and activity archives.
//
//   ContentBuilder <game folder> <output folder> [--deploy FILE] [--quiet]
//
// "--deploy FILE" names the public addresses of a static deployment (configuration host, content nodes,
// account service) in place of the "deploy" section of build.json; without either the output is for the
// development content server, which fills in "${host}" itself.
//
// Exit codes: 0 built, 1 the build failed (the message names the file), 2 wrong arguments.
namespace ContentBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        bool quiet = false;
        string? deployFile = null;
        var paths = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quiet") quiet = true;
            else if (args[i] == "--deploy" && i + 1 < args.Length) deployFile = args[++i];
            else paths.Add(args[i]);
        }
        if (paths.Count != 2 || paths.Any(p => p.StartsWith('-')))
        {
            Console.Error.WriteLine("usage: ContentBuilder <game folder> <output folder> [--deploy FILE] [--quiet]");
            return 2;
        }
        try
        {
            var description = BuildDescription.Load(paths[0]);
            if (deployFile is not null) description.Deploy = Deployment.Load(deployFile);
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
