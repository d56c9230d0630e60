/*
 * Runs scripts in a LuaEnv that has a few fixture types registered and checks what they cannot
 * reach. The tests try missing library functions, reflection through host objects, binary chunks,
 * files outside ScriptFolders and misuse of metatables. Many finish with an ordinary call or a new
 * object, to show that the environment still works after the refusal. xUnit gives each test case
 * its own environment, which matters because tests replace globals, add folders and open the whole
 * debug library.
 */
using TestSupport;
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

/// <summary>No script reaches the file system API, processes or assembly loading through the host, and
/// nothing loads native or precompiled code.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv env = new();

    public SandboxTests()
    {
        // ThingExtensions is registered as an extension class and not as a type, so
        // RoutesOutAreAbsent can still expect its name to be nil under CS.
        env.RegisterTypes(typeof(Thing), typeof(SpecialThing), typeof(Vec2), typeof(Mood), typeof(Catalog));
        env.RegisterExtensionClass(typeof(ThingExtensions));
        env.SetGlobal("t", new Thing("t"));
    }

    public void Dispose()
    {
        // Delegates are cleared while the environment is still alive, so this call has to stay
        // ahead of Dispose.
        env.ClearDelegates();
        env.Dispose();
    }

    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("os.execute")]
    [InlineData("io.popen")]
    [InlineData("io.open")]
    [InlineData("io.lines")]
    [InlineData("io.input")]
    [InlineData("io.output")]
    [InlineData("io.tmpfile")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.getenv")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchers[3]")]
    [InlineData("CS.System")]
    [InlineData("CS.LuaBridge.LuaEnv")]
    [InlineData("CS.LuaBridge.Tests.Fixtures.ThingExtensions")]
    public void RoutesOutAreAbsent(string expression)
    {
        // The comparison needs the parent table to exist: if os or package were missing
        // altogether, indexing it would raise an error and fail the test.
        Assert.Equal(true, env.DoString($"return {expression} == nil")[0]);
    }

    [Theory]
    [InlineData("t:GetType()")]
    [InlineData("t.GetType")]
    [InlineData("t.KindOfThing")]
    [InlineData("t.Anything.Assembly")]
    [InlineData("t.Anything:GetMethods()")]
    [InlineData("t.Changed.GetType")]
    [InlineData("getmetatable(t).__index")]
    [InlineData("getmetatable(T or CS.LuaBridge.Tests.Fixtures.Thing).__index")]
    [InlineData("require('System.IO')")]
    [InlineData("require('luanet')")]
    public void ReflectionRoutesGiveNothingUsable(string expression)
    {
        // Either the route fails, or what it gives is plain data (Thing's string indexer answers unknown names).
        object?[] r = env.DoString($"local ok, v = pcall(function() return {expression} end); return ok, type(v)");
        // The pattern reads as r[0] is false, or r[1] is one of the three names. r[1] holds the
        // name of the Lua type, so a table, function or userdata that comes back without an error
        // fails the test.
        Assert.True(r[0] is false || r[1] is "number" or "nil" or "string", $"{expression} gave a {r[1]}");
        Assert.Equal(3L, env.DoString("return t:Add(1, 2)")[0]);
    }

    [Fact]
    public void ObjectsOfTypesOutsideTheListsAreOpaque()
    {
        // Replaces the global t with a Thing carrying a Random, whose type is not registered.
        // tostring may name the type, but reading a member must raise an error.
        env.SetGlobal("t", new Thing("t") { Anything = new Random() });
        object?[] r = env.DoString("local a = t.Anything; return tostring(a), pcall(function() return a.FullName end)");
        Assert.Equal("System.Random", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("is not exported to Lua", (string)r[2]!);
    }

    /// <summary>
    /// The last row uses a reader function: it hands over the global chunk once and then nil, which
    /// tells load that the input has ended.
    /// </summary>
    [Theory]
    [InlineData("load(string.dump(function() return 1 end))")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("load(function() local s = chunk; chunk = nil; return s end)")]
    public void PrecompiledChunksAreRefused(string call)
    {
        // load reports failure by returning nil and a message and does not raise, so both values
        // can be read from r.
        object?[] r = env.DoString($"chunk = string.dump(function() return 1 end); return {call}");
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
    }

    [Fact]
    public void PrecompiledFilesAreRefused()
    {
        string folder = Directory.CreateTempSubdirectory("luabridge-").FullName;
        try
        {
            string path = Path.Combine(folder, "chunk.luac");
            // A precompiled chunk starts with ESC "Lua"; what follows never gets read.
            File.WriteAllBytes(path, [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 1, 2, 3]);
            // With the folder allowed, a refusal can only be due to the content and not to the
            // location.
            env.ScriptFolders.Add(folder);
            // Long brackets keep backslashes in a Windows path from being read as escapes.
            // loadfile returns nil and a message, whereas dofile raises, so only dofile needs
            // pcall.
            object?[] r = env.DoString($"""
                local fn, err = loadfile([[{path}]])
                local ok, derr = pcall(dofile, [[{path}]])
                return fn, err, ok, derr
                """);
            Assert.Null(r[0]);
            Assert.Contains("binary chunk", (string)r[1]!);
            Assert.Equal(false, r[2]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void LoadFileReadsOnlyInsideTheScriptFolders()
    {
        string parent = Directory.CreateTempSubdirectory("luabridge-").FullName;
        try
        {
            string scripts = Directory.CreateDirectory(Path.Combine(parent, "scripts")).FullName;
            File.WriteAllText(Path.Combine(scripts, "inside.lua"), "return 'inside'");
            // secret.lua is valid Lua placed one level above the allowed folder, so only its
            // location can cause the refusal.
            File.WriteAllText(Path.Combine(parent, "secret.lua"), "return 'secret'");
            env.ScriptFolders.Add(scripts);

            Assert.Equal("inside", env.DoString($"return dofile([[{Path.Combine(scripts, "inside.lua")}]])")[0]);
            // The last two paths begin with the allowed folder and leave it through "..", which
            // Path.Combine does not resolve. A check that only compared the start of the text
            // would let them in.
            foreach (string outside in new[] { Path.Combine(parent, "secret.lua"), Path.Combine(scripts, "..", "secret.lua"), scripts + "/../secret.lua" })
            {
                object?[] r = env.DoString($"local fn, err = loadfile([[{outside}]]); return fn, err, pcall(dofile, [[{outside}]])");
                Assert.Null(r[0]);
                Assert.Contains("outside the script folders", (string)r[1]!);
                Assert.Equal(false, r[2]);
            }
        }
        finally { Directory.Delete(parent, recursive: true); }
    }

    [Fact]
    public void LoadFileReadsNothingWithoutScriptFolders()
    {
        // The file exists and holds valid Lua, and ScriptFolders is left untouched, so an empty
        // list must mean that no file may be read.
        string path = Path.Combine(Path.GetTempPath(), $"luabridge-{Guid.NewGuid():N}.lua");
        File.WriteAllText(path, "return 1");
        try
        {
            object?[] r = env.DoString($"return loadfile([[{path}]])");
            Assert.Null(r[0]);
            Assert.Contains("outside the script folders", (string)r[1]!);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TimeAndStandardStreamsStayAvailable()
    {
        object?[] r = env.DoString("""
            return type(os.time()), type(os.clock()), type(os.date('%Y')), os.difftime(2, 1),
                   type(io.write), io.type(io.stdout), io.type(io.stderr)
            """);
        // The comparison covers types as well: os.difftime gives a float, so the expected value is
        // the double 1.0 and not a long.
        Assert.Equal(new object?[] { "number", "number", "string", 1.0, "function", "file", "file" }, r);
    }

    [Fact]
    public void TextLoadStillWorksWithEnvironment()
    {
        Assert.Equal(7L, env.DoString("return load('return x', 'n', 't', { x = 7 })()")[0]);
        // A nil environment that is passed explicitly differs from one left out: the chunk runs
        // with no globals, so reading x raises an error.
        Assert.Equal(true, env.DoString("local f = load('return x', 'n', 't', nil); return pcall(f) == false")[0]);
    }

    [Fact]
    public void DebugLibraryCannotConfuseOrForgeHostObjects()
    {
        // A host metatable put on another userdata, and metamethods called on foreign values, only raise errors
        // (scripts have no setmetatable for userdata; this holds even if they had).
        WholeDebugLibrary.Open(env.L);
        // The steps depend on their order, because mt.__gc(t) detaches t and only then must t.Name
        // fail. Calling __gc on io.stderr is expected to return quietly, hence the true in third
        // place.
        object?[] r = env.DoString("""
            local mt = debug.getmetatable(t)
            local results = {}
            debug.setmetatable(io.stdout, mt)
            results[1] = pcall(function() return io.stdout.Name end)
            results[2] = pcall(mt.__index, {}, 'Name')
            results[3] = pcall(mt.__gc, io.stderr)
            mt.__gc(t)          -- a script finalizing a live object only detaches it
            results[4] = pcall(function() return t.Name end)
            return table.unpack(results)
            """);
        Assert.Equal(new object?[] { false, false, true, false }, r);
        // A new object must still cross into Lua and be readable after the misuse above.
        env.SetGlobal("t2", new Thing("again"));
        Assert.Equal("again", env.DoString("return t2.Name")[0]);
    }

    [Fact]
    public void NothingReachableOutsideTheListsHasUsableMembers()
    {
        // Walk everything a script can reach with the debug library (globals, registry, metatables,
        // upvalues, user values) and hand every userdata to the host for inspection; scripts get a trimmed
        // debug library, and this holds even if they had the whole one.
        WholeDebugLibrary.Open(env.L);
        // The queue grows while the loop runs, and seen stops cycles from being followed forever.
        // next is used directly so that a __pairs metamethod cannot hide entries, and 255 is the
        // most upvalues a Lua function can have. found and probes share an index: probes[i] tells
        // whether reading Assembly on found[i] succeeded.
        object?[] walk = env.DoString("""
            local seen, found, probes, queue = {}, {}, {}, { _G, debug.getregistry(), t, t.Changed, t.Anything, T }
            local function push(v) if v ~= nil and not seen[v] and type(v) ~= 'string' and type(v) ~= 'number' and type(v) ~= 'boolean' then seen[v] = true; queue[#queue + 1] = v end end
            local i = 1
            while i <= #queue do
                local v = queue[i]; i = i + 1
                local tv = type(v)
                push(debug.getmetatable(v))
                if tv == 'table' then
                    for k, x in next, v do push(k); push(x) end
                elseif tv == 'function' then
                    for u = 1, 255 do
                        local name, x = debug.getupvalue(v, u)
                        if name == nil then break end
                        push(x)
                    end
                elseif tv == 'userdata' then
                    found[#found + 1] = v
                    probes[#found] = pcall(function() return v.Assembly end)
                    push(debug.getuservalue(v))
                end
            end
            return found, probes
            """);
        var found = (LuaTable)walk[0]!;
        var probes = (LuaTable)walk[1]!;
        long n = found.Length;
        // Without this check, a walk that found no userdata would pass without testing anything.
        Assert.True(n > 0);
        for (long i = 1; i <= n; i++)
        {
            object? o = found[i];
            if (o == null) continue; // Lua's own userdata (files)
            Assert.False(o is System.Reflection.MemberInfo, $"a script holds a {o.GetType()}");
            // Reading Assembly may succeed on these types, since Thing's string indexer answers
            // unknown names, so the probe result is checked only for other objects.
            bool exported = o is Thing or Vec2 or LuaEvent;
            if (!exported) Assert.True(probes[i] is false, $"members of a {o.GetType()} are reachable");
        }
        Assert.Equal(false, env.DoString("return pcall(function() return t.Anything.Assembly end)")[0]);
    }

    [Fact]
    public void ExportingReflectionTypesIsRefused()
    {
        Assert.Throws<ArgumentException>(() => env.RegisterTypes(typeof(Type)));
        Assert.Throws<ArgumentException>(() => env.RegisterTypes(typeof(System.Reflection.Assembly)));
        // An open generic type has no type arguments yet, so no object of it can exist.
        Assert.Throws<ArgumentException>(() => env.RegisterTypes(typeof(List<>)));
    }

    /// <summary>
    /// A row may also succeed: string.rep with -1 just returns an empty string. The __index row
    /// calls itself without end, and the last row recurses with no tail call, so both must end in a
    /// stack error.
    /// </summary>
    [Theory]
    [InlineData("string.rep('x', -1)")]
    [InlineData("setmetatable({}, {__index = function(t, k) return t[k] end}).x")]
    [InlineData("t:Add()")]
    [InlineData("T.Twice(1e300)")]
    [InlineData("t:Sum(1, 'x')")]
    [InlineData("t:JoinNames({1, 2})")]
    [InlineData("coroutine.wrap(function() t:Fail() end)()")]
    [InlineData("(function() local function f() return f() + 1 end return f() end)()")]
    public void HostileScriptsFailWithoutHarm(string expression)
    {
        // Some rows use the short name T, which the constructor does not set.
        env.DoString("T = CS.LuaBridge.Tests.Fixtures.Thing");
        // Only LuaScriptException is accepted here, so an exception of an unrelated type escaping
        // from the host fails the test.
        try { env.DoString($"return {expression}"); }
        catch (LuaScriptException) { }
        Assert.Equal(3L, env.DoString("return t:Add(1, 2)")[0]);
        Assert.Equal(0, Lua_Top());
    }

    /// <summary>
    /// Counts the arguments the new chunk was called with, so 0 means that no stray values were
    /// passed to it. The boxed result is a long and has to be unboxed as one before the cast to
    /// int.
    /// </summary>
    private int Lua_Top() => (int)(long)env.DoString("return select('#', ...)")[0]!;
}
