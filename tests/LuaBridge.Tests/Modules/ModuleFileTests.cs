/*
 * Checks which files the rapidjson and pb modules may touch when a script passes them a path. The
 * constructor makes two temporary folders and registers one as a script folder, so the same
 * functions can be tried inside and outside the permitted area. Refusals are expected as a nil or
 * false result plus a message, not as a raised error. Other tests replace the environment's
 * ModuleFiles with an in-memory implementation, or use a Lua state that has no environment.
 */
using LuaBridge.Modules;

namespace LuaBridge.Tests.Modules;

/// <summary>The modules' file functions read only where the environment's module file access allows (by
/// default inside the script folders) and write nowhere unless the host allows it.</summary>
public sealed class ModuleFileTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("luamodfiles-").FullName;
    /// <summary>
    /// Created beside the script folder under the same temp directory, which lets a '/../' path
    /// starting in the script folder reach it.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("luamodfiles-out-").FullName;

    public ModuleFileTests()
    {
        _env.ScriptFolders.Add(_folder);
        File.WriteAllText(Path.Combine(_folder, "data.json"), """{ "a": [1, 2.5] }""");
        // The file really exists and holds valid JSON, so a refused load comes from the access
        // check and not from a missing or unreadable file.
        File.WriteAllText(Path.Combine(_outside, "secret.json"), """{ "secret": true }""");
        File.WriteAllBytes(Path.Combine(_folder, "schema.pb"), PbSchemas.Test());
        _env.SetGlobal("folder", _folder);
        _env.SetGlobal("outside", _outside);
    }

    public void Dispose()
    {
        _env.Dispose();
        // The folders hold files, so the recursive flag is needed; without it Delete throws on a
        // folder that is not empty.
        Directory.Delete(_folder, true);
        Directory.Delete(_outside, true);
    }

    [Fact]
    public void FilesInsideTheScriptFoldersLoad()
    {
        // DoString returns the script's results as an array. The parentheses around pb.type keep
        // its first result, the full name, and drop the base name and kind that follow.
        object?[] r = _env.DoString("""
            local json, pb = require('rapidjson'), require('pb')
            local t = json.load(folder .. '/data.json')
            assert(pb.loadfile(folder .. '/schema.pb'))
            return t.a[2], (pb.type('test.Inner'))
            """);
        Assert.Equal(new object?[] { 2.5, ".test.Inner" }, r);
    }

    /// <summary>
    /// The second row starts inside the script folder and climbs out with '..', so comparing the
    /// path's prefix without resolving it would let the file through. The missing.json row shows
    /// that an allowed path fails with a different message.
    /// </summary>
    [Theory]
    [InlineData("return require('rapidjson').load(outside .. '/secret.json')", "outside the script folders")]
    [InlineData("return require('rapidjson').load(folder .. '/../' .. outside:match('[^/]+$') .. '/secret.json')", "outside the script folders")]
    [InlineData("return require('rapidjson').load(folder .. '/missing.json')", "cannot open")]
    [InlineData("return require('rapidjson').dump({ 1 }, folder .. '/written.json')", "may not write")]
    [InlineData("return require('pb').loadfile(outside .. '/secret.json')", "outside the script folders")]
    [InlineData("return require('rapidjson').Document():parseFile(outside .. '/secret.json')", "outside the script folders")]
    [InlineData("return require('rapidjson').Document({ 1 }):save(folder .. '/written.json')", "may not write")]
    public void OtherPathsAndWritesAreRefused(string script, string expected)
    {
        object?[] r = _env.DoString(script);
        Assert.True(r[0] is null or false);
        Assert.Contains(expected, (string)r[1]!);
        // This matters for the dump and save rows: a message alone would not prove that nothing
        // was written before the refusal.
        Assert.False(File.Exists(Path.Combine(_folder, "written.json")));
    }

    /// <summary>
    /// Stores files under the exact path string the module hands over, so the tests can look up
    /// 'doc.json' and 'save.json' by the names the scripts used.
    /// </summary>
    private sealed class MemoryFiles : ILuaModuleFiles
    {
        public readonly Dictionary<string, byte[]> Files = new();

        /// <summary>
        /// Throws for an unknown path, as the real file API does; the module has to turn this into
        /// a nil result with a message.
        /// </summary>
        public byte[] ReadAllBytes(string path) => Files.TryGetValue(path, out byte[]? b) ? b : throw new FileNotFoundException(path);

        public void WriteAllBytes(string path, byte[] data) => Files[path] = data;
    }

    [Fact]
    public void DocumentsSaveThroughTheHostsFileAccessAndParseTheFileBack()
    {
        var files = new MemoryFiles();
        // Replaces the folder-based access, so writing, which the default refuses, now succeeds
        // and a relative name works without a script folder.
        _env.ModuleFiles = files;
        // '/list/1' gives 2 because JSON pointers count from 0. The values are read after the
        // failed parseFile, so a failed read must leave the document's earlier content in place.
        object?[] r = _env.DoString("""
            local json = require('rapidjson')
            local doc = json.Document({ x = 1.5 })
            doc:set('/list', { 1, 2 })
            assert(doc:save('doc.json', { sort_keys = true }))
            local back = json.Document()
            assert(back:parseFile('doc.json'))
            local missing, message = back:parseFile('none.json')
            return back:get('/x'), back:get('/list/1'), missing, message ~= nil
            """);
        Assert.Equal(new object?[] { 1.5, 2L, null, true }, r);
        // An exact text comparison needs a fixed key order, hence sort_keys: list comes before x
        // although x was there first.
        Assert.Equal("""{"list":[1,2],"x":1.5}""", System.Text.Encoding.UTF8.GetString(files.Files["doc.json"]));
    }

    [Fact]
    public void DumpWritesThroughTheHostsFileAccessAndLoadReadsItBack()
    {
        var files = new MemoryFiles();
        _env.ModuleFiles = files;
        object?[] r = _env.DoString("""
            local json = require('rapidjson')
            assert(json.dump({ x = 1.5, list = { 1, 2 } }, 'save.json', { sort_keys = true }))
            local t = json.load('save.json')
            return t.x, #t.list
            """);
        Assert.Equal(new object?[] { 1.5, 2L }, r);
        Assert.Equal("""{"list":[1,2],"x":1.5}""", System.Text.Encoding.UTF8.GetString(files.Files["save.json"]));
    }

    [Fact]
    public void AStateWithoutAnEnvironmentHasNoFileAccess()
    {
        // The fixture has no LuaEnv behind it. select(2, ...) picks the message that follows the
        // failed result.
        using var lua = new LuaFixture();
        Assert.Contains("file access is not available", lua.Text("return select(2, require('rapidjson').load('/etc/passwd'))"));
    }
}
