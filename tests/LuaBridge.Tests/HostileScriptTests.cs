/*
 * Runs scripts that try to break out, corrupt native state or exhaust memory, and checks that the
 * environment survives. Two tables of scripts feed theories that end in AssertFailsAndRecovers,
 * which runs a script, checks its error and then uses the environment again. The remaining tests
 * cover loader names, the reduced debug library, binary chunks given by the host, and random calls
 * into the native modules. A fault in native code would take down the test process instead of
 * becoming a Lua error, so finishing at all is part of the result.
 */
using LuaBridge.Tests.Fixtures;

namespace LuaBridge.Tests;

/// <summary>
/// Scripts arrive in downloaded archives, so each of these runs what a hostile script would try. Every one
/// must end in a Lua error (or a refusal) inside this test process and leave the environment usable.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    private readonly LuaEnv env = new();

    public HostileScriptTests()
    {
        // The constructor runs before every test. The Name "t" given to the object below is read
        // back later as proof that host objects still work.
        env.RegisterTypes(typeof(Thing), typeof(Vec2), typeof(Catalog));
        env.SetGlobal("t", new Thing("t"));
        // A loader that serves whatever bytes the script left in the global "served", under the name it chose.
        env.AddLoader((ref string name) =>
        {
            // Returning null declines the name, so modules such as pb or zlib are left to be found
            // elsewhere.
            if (!name.StartsWith("served", StringComparison.Ordinal)) return null;
            // Fetched as bytes and not as a string, because a dumped chunk is binary data that a
            // text conversion would damage.
            byte[]? bytes = env.GetGlobal<byte[]>("served");
            // The name is a ref parameter, so a loader can change the chunk name. This one module
            // erases it, which a test below relies on.
            if (name == "served.noname") name = null!;
            return bytes;
        });
    }

    public void Dispose()
    {
        // Has to come first, since disposing an environment with live host delegates throws.
        env.ClearDelegates();
        env.Dispose();
    }

    /// <summary>
    /// Each row holds a label, a script and a fragment the error message must contain. The error
    /// has to leave the script: assert turns the nil and message that load returns into a raised
    /// error, and a trailing ".. nil" forces one after a call that may itself succeed. The patched
    /// dump overwrites bytes 41 to 44 and goes on at 45, so its length stays the same. The size
    /// rows use a string one byte over 256 MiB and a reader that hands out 64 MiB pieces without
    /// end.
    /// </summary>
    public static TheoryData<string, string, string> Attacks => new()
    {
        // precompiled code, by every route a script has
        { "loader serves a dumped chunk", "served = string.dump(function() return 1 end) return require('served')", "attempt to load a binary chunk" },
        { "dumped chunk with a patched instruction", "local s = string.dump(function(a) return a + 1 end) served = s:sub(1, 40) .. '\\255\\255\\255\\255' .. s:sub(45) return require('served.patched')", "attempt to load a binary chunk" },
        { "load of a dumped chunk", "assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk" },
        { "load with mode b", "assert(load(string.dump(function() return 1 end), 'x', 'b'))", "attempt to load a binary chunk" },
        { "load of text with mode b", "assert(load('return 1', 'x', 'b'))", "attempt to load a text chunk" },
        // module and host metatables are closed
        { "collector of a timer list on a file", "getmetatable(require('timeouts').new()).__gc(io.stdout)", "attempt to call a nil value" },
        { "collector of a buffer on a file", "getmetatable(require('pb.buffer').new()).__gc(io.stdout)", "attempt to call a nil value" },
        { "host metatable", "getmetatable(t).__gc(io.stdout)", "attempt to call a nil value" },
        { "method of a buffer on a file", "local b = require('pb.buffer').new() b.pack(io.stdout, 'v', 1)", "bad argument #1 to 'pack'" },
        { "method of a timer list on a timer", "local ts = require('timeouts') ts.new().add(require('timeout').new(), require('timeout').new(), 1)", "bad argument #1 to 'add'" },
        { "method of a slice on a buffer", "local s = require('pb.slice').new('abc') s.unpack(require('pb.buffer').new(), 'v')", "bad argument #1 to 'unpack'" },
        { "timer on a timer list", "local ts = require('timeouts') ts.new():add(ts.new(), 1)", "timeout expected" },
        // the debug library keeps only what reads
        { "debug.setmetatable", "debug.setmetatable(t, {})", "attempt to call a nil value (field 'setmetatable')" },
        { "debug.getregistry", "debug.getregistry()[1] = nil", "attempt to call a nil value (field 'getregistry')" },
        { "debug.setupvalue", "debug.setupvalue(print, 1, nil)", "attempt to call a nil value (field 'setupvalue')" },
        { "debug.upvaluejoin", "debug.upvaluejoin(print, 1, print, 1)", "attempt to call a nil value (field 'upvaluejoin')" },
        { "debug.setuservalue", "debug.setuservalue(t, {})", "attempt to call a nil value (field 'setuservalue')" },
        { "debug from package.loaded", "package.loaded.debug.getregistry()", "attempt to call a nil value (field 'getregistry')" },
        // metamethods that raise while host code reads a value
        { "json of a table whose metatable's lookup raises", "local mt = setmetatable({}, { __index = function() error('boom') end }) return require('rapidjson').encode(setmetatable({ 1, 2 }, mt)) .. nil", "attempt to concatenate" },
        { "json of a table whose lookup raises", "return require('rapidjson').encode(setmetatable({}, { __index = function() error('boom') end, __len = function() error('boom') end, __pairs = function() error('boom') end })) .. nil", "attempt to concatenate" },
        { "pb of a table whose lookup raises", "local pb = require('pb') return pb.encode('none', setmetatable({}, { __index = function() error('boom') end }))", "does not exist" },
        { "json mark with a userdata after the table", "local rj = require('rapidjson') local b = require('pb.buffer').new() rj.array({}, b) b:pack('v', 1) rj.object(nil, t) return t.Name .. nil", "attempt to concatenate" },
        // sizes
        { "load of a string over the chunk limit", "assert(load(string.rep(' ', 256 * 1024 * 1024 + 1)))", "larger than the limit" },
        { "load with a reader past the chunk limit", "local piece = string.rep(' ', 64 * 1024 * 1024) assert(load(function() return piece end))", "larger than the limit" },
        // failing readers
        { "reader that raises", "assert(load(function() error('reader boom') end))", "reader boom" },
        { "reader that returns a table", "assert(load(function() return {} end))", "reader function must return a string" },
    };

    /// <summary>
    /// The label in what becomes the chunk name, so a failure message points to the row it came
    /// from. This test leaves MemoryLimit alone, because the size rows need far more room than the
    /// small heap used for the memory rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public void AttackEndsInALuaErrorAndTheEnvironmentStaysUsable(string what, string script, string expected) =>
        AssertFailsAndRecovers(what, script, expected);

    // Run against a heap of MemoryLimit bytes: each ends in "not enough memory", wherever it runs out.
    public static TheoryData<string, string> MemoryAttacks => new()
    {
        // in Lua code
        { "table that grows without end", "local g = {} while true do g[#g + 1] = { #g } end" },
        { "string that doubles without end", "local s = 'x' while true do s = s .. s end" },
        { "reader of a constant past the limit", "local piece, n = string.rep('x', 4 * 1024 * 1024), 0 assert(load(function() n = n + 1 if n == 1 or n == 9 then return '\\'' elseif n < 9 then return piece end end))" },
        // in module functions
        { "json text past the limit", "local s = string.rep('x', 3 * 1024 * 1024) return require('rapidjson').encode({ s, s, s, s, s, s })" },
        { "json of a million tables", "local rj = require('rapidjson') return rj.decode('[' .. string.rep('[],', 1000000) .. '[]]')" },
        { "lz4 frames that inflate past the limit", "local lz4 = require('lz4') local f = lz4.compress(string.rep('a', 10 * 1024 * 1024)) return lz4.decompress(f .. f)" },
        { "zlib stream that inflates past the limit", "local zlib = require('zlib') local d = zlib.deflate() local parts = {} for i = 1, 3 do parts[i] = d(string.rep('a', 8 * 1024 * 1024)) end parts[4] = d('', 'finish') return zlib.inflate()(table.concat(parts))" },
        { "protobuf decode hook growing without end", "local pb = require('pb') assert(pb.load(pb.pack('v(vs v(vs))', 10, 10, 'h.proto', 34, 10, 'H'))) pb.option('enable_hooks') pb.hook('H', function() local g = {} while true do g[#g + 1] = {} end end) return pb.decode('H', '')" },
        { "protobuf buffer past the limit", "local piece, b = string.rep('x', 1024 * 1024), require('pb.buffer').new() for i = 1, 24 do b:pack('s', piece) end return b:result()" },
        // in the host searcher
        { "module chunk larger than the heap", "served = 'return \\'' .. string.rep('x', 7 * 1024 * 1024) .. '\\'' return require('served.big')" },
        { "module whose body grows without end", "served = 'local g = {} while true do g[#g + 1] = {} end' return require('served.grows')" },
        // in host methods and in Lua called back from them
        { "host method returning a string past the limit", "local s = string.rep('x', 6 * 1024 * 1024) return t:Add(s, s)" },
        { "Lua callback of a host method growing without end", "return t:Apply(function(x) local g = {} while true do g[#g + 1] = {} end end, 1)" },
    };

    /// <summary>
    /// 16 MiB. The finite rows are sized against it: joining two 6 MiB strings in t:Add needs 12
    /// MiB for the result on top of the 6 MiB argument, 18 in all. The reader of a constant sends a
    /// quote, seven pieces of 4 MiB and a closing quote, 28 MiB together. The two lz4 frames
    /// inflate to 20 MiB, and the zlib stream to 24 MiB. Raising this value can let such rows
    /// succeed, and then they would fail the test.
    /// </summary>
    private const long MemoryLimit = 16 * 1024 * 1024;

    [Theory]
    [MemberData(nameof(MemoryAttacks))]
    public void RunningOutOfMemoryEndsInALuaErrorAndTheEnvironmentStaysUsable(string what, string script)
    {
        // Set once the environment is built and before the script runs, so the limit applies to
        // everything the script allocates.
        env.MemoryLimit = MemoryLimit;
        AssertFailsAndRecovers(what, script, "not enough memory");
        // Reads the memory after three failed rounds, each followed by a full collection. Buffers
        // kept by a module or host method after its failure would add up and push this over 8 MiB.
        Assert.True(env.MemoryBytes < MemoryLimit / 2, $"{env.MemoryBytes} bytes still held");
    }

    [Fact]
    public void ScriptsCatchRunningOutOfMemoryAndHostCallsSeeIt()
    {
        env.MemoryLimit = MemoryLimit;
        // The table g is local to the function inside pcall, so it becomes garbage when the error
        // unwinds. The small string built afterwards shows that the script can go on allocating.
        // The message has no chunk name or line in front, which is why it can be compared as a
        // whole.
        object?[] r = env.DoString("local ok, message = pcall(function() local g = {} while true do g[#g + 1] = {} end end) return ok, message, #string.rep('y', 1024)");
        Assert.Equal(new object?[] { false, "not enough memory", 1024L }, r);

        // a Lua function the host holds as a delegate, as the framework's behaviours are called
        env.DoString("function grow() local g = {} while true do g[#g + 1] = {} end end");
        // Calling through a delegate takes another path than DoString, and it must turn the same
        // Lua failure into a LuaScriptException.
        var grow = env.GetGlobal<Action>("grow")!;
        Assert.Contains("not enough memory", Assert.Throws<LuaScriptException>(grow).LuaMessage);
        // A single request of 32 MiB, twice the limit, so it fails at once and not after a slow
        // climb.
        Assert.Contains("not enough memory", Assert.Throws<LuaScriptException>(() => env.DoString("return ('z'):rep(32 * 1024 * 1024)")).LuaMessage);
        env.FullGc();
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);

        // the host itself is never refused
        env.SetGlobal("big", new string('b', 20 * 1024 * 1024));
        // The host has just stored a string of 20 MiB, above the 16 MiB limit, and the write went
        // through.
        Assert.True(env.MemoryBytes > MemoryLimit);
        // With the heap already over its limit, a script's own request is still refused: joining
        // the string with itself would need another 40 MiB.
        Assert.Contains("not enough memory", Assert.Throws<LuaScriptException>(() => env.DoString("return big .. big")).LuaMessage);
        // The global is the reference that keeps the string alive. It has to go before the
        // collection can bring memory back under the limit and let the last script allocate.
        env.SetGlobal("big", null);
        env.FullGc();
        Assert.Equal(5L, env.DoString("return #('x'):rep(5)")[0]);
    }

    /// <summary>
    /// Shared check of both theories. It expects the script to fail with the given text and then
    /// puts the same environment back to work, so damage left by one failure has a chance to show
    /// in the steps that follow.
    /// </summary>
    private void AssertFailsAndRecovers(string what, string script, string expected)
    {
        // Repeating the script in one environment catches failures that leave something behind,
        // such as a reference or a half-built object, and upset just the next run.
        for (int round = 0; round < 3; round++)
        {
            // A leading = makes Lua show the chunk name as it is. Spaces become underscores, so
            // the label reads as one word in error positions.
            var e = Assert.Throws<LuaScriptException>(() => env.DoString(script, "=" + what.Replace(' ', '_')));
            // Looks for a fragment, because most messages also carry the chunk name and line.
            Assert.Contains(expected, e.LuaMessage);
            // Clears the served module for the next round, then creates 2000 tables and strings.
            // They are likely to reuse memory freed by the failed script, and the full collection
            // after them walks the heap, so corrupted objects would probably surface here.
            env.DoString("served = nil local garbage = {} for i = 1, 2000 do garbage[i] = { i, tostring(i) } end");
            env.FullGc();
        }
        // Plain arithmetic shows that the interpreter still runs, and t.Name that calls into host
        // objects still work.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
        Assert.Equal("t", env.DoString("return t.Name")[0]);
    }

    /// <summary>
    /// The loader sets the name to null for this module. The module returns its first argument,
    /// which require gives back followed by the loader's extra value. Both must still be the module
    /// name, so the null has to be replaced before it gets to Lua.
    /// </summary>
    [Fact]
    public void ALoaderThatDropsTheChunkNameKeepsTheModuleName()
    {
        object?[] r = env.DoString("served = 'return ...' return require('served.noname')");
        Assert.Equal(new object?[] { "served.noname", "served.noname" }, r);
    }

    /// <summary>
    /// Covers the functions left in the debug table. At level 1 getlocal looks at the function
    /// calling it, where slot 2 is b, so 21 gives 42. f asks in a tail call and g in an ordinary
    /// one, and both must see it. In the suspended coroutine, slot 2 is y, which is 1 + 1. Given a
    /// function instead of a level, getlocal returns a parameter name.
    /// </summary>
    [Fact]
    public void TheTrimmedDebugLibraryStillReads()
    {
        object?[] r = env.DoString("""
            local function f(a) local b = a * 2 return debug.getlocal(1, 2) end
            local function g(a) local b = a * 2 local name, value = debug.getlocal(1, 2) return name, value end
            local name, value = f(21)
            local name2, value2 = g(21)
            local co = coroutine.create(function(x) local y = x + 1 coroutine.yield() end)
            coroutine.resume(co, 1)
            local coName, coValue = debug.getlocal(co, 1, 2)
            local info = debug.getinfo(1, 'Sl')
            local keys = {}
            for k in pairs(debug) do keys[#keys + 1] = k end
            table.sort(keys)
            debug.sethook(function() end, 'l')
            local hooked = debug.gethook() ~= nil
            debug.sethook()
            return name, value, name2, value2, coName, coValue, debug.getlocal(f, 1), info.currentline, info.what,
                table.concat(keys, ','), hooked, debug.traceback('x'):sub(1, 1)
            """, "=dbg");
        // currentline is 8 because the getinfo call stands on the eighth line of the chunk; adding
        // a line above it changes this number. The keys are sorted in the script, since pairs
        // gives no fixed order. The list must be exact, so a function added to the debug table
        // fails here.
        Assert.Equal(new object?[] { "b", 42L, "b", 42L, "y", 2L, "a", 8L, "main", "gethook,getinfo,getlocal,sethook,traceback", true, "x" }, r);
    }

    /// <summary>
    /// table.sort is a C function that calls back into Lua. Seen from the comparison function,
    /// level 2 is sort and level 3 is pcall, both C frames. For each C frame the script records
    /// whether getlocal gave nothing.
    /// </summary>
    [Fact]
    public void LocalsOfHostFunctionsStayHidden()
    {
        // Inside a host call back into Lua, the C frame below holds the host's stack slots.
        env.RegisterTypes(typeof(Catalog));
        object?[] r = env.DoString("""
            local seen = {}
            local ok = pcall(table.sort, { 3, 2, 1 }, function(a, b)
                for level = 2, 3 do
                    local info = debug.getinfo(level, 'S')
                    if info and info.what == 'C' then seen[#seen + 1] = debug.getlocal(level, 1) == nil end
                end
                return a < b
            end)
            return ok, #seen > 0, seen[1]
            """);
        // The second value guards against an empty pass: without it, a loop that met no C frame
        // would look like a success.
        Assert.Equal(new object?[] { true, true, true }, r);
    }

    /// <summary>
    /// Making a dump is allowed; loading one is what must fail. DoString, LoadChunk and
    /// CompileChunk all take raw bytes, so each is tried with the same dump.
    /// </summary>
    [Fact]
    public void TheHostRefusesPrecompiledChunksAndCompilesOnlyText()
    {
        env.DoString("dumped = string.dump(function() return 1 end)");
        // Read as bytes, so the dump reaches the host unchanged and is refused for being binary
        // and not for being damaged.
        byte[] dumped = env.GetGlobal<byte[]>("dumped")!;
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaScriptException>(() => env.DoString(dumped)).Message);
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaScriptException>(() => env.LoadChunk(dumped, "x")).Message);
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaScriptException>(() => env.CompileChunk(dumped, "x")).Message);
        // A chunk compiled from text by the host is accepted by LoadChunk in its own type,
        // LuaCompiledChunk, while the same method refuses a dump passed as raw bytes.
        LuaCompiledChunk chunk = env.CompileChunk("return 5"u8.ToArray(), "@five");
        using LuaFunctionRef f = env.LoadChunk(chunk);
        Assert.Equal(5L, f.Call()[0]);
    }

    /// <summary>
    /// Even rounds pick a function from a module, odd rounds a method name on one of the module
    /// objects. The arguments come from a pool of odd numbers, binary strings, tables with raising
    /// metamethods and the module objects themselves. A method is called without its receiver, so
    /// the first argument is often the wrong kind of object. Every 500 rounds a collection runs, so
    /// finalizers act on objects that the calls have already disturbed.
    /// </summary>
    [Fact]
    public void RandomModuleCallsWithWrongArgumentsOnlyRaiseLuaErrors()
    {
        // Deterministic: the same seed gives the same calls on every run.
        object?[] r = env.DoString("""
            math.randomseed(20261227)
            local names = { 'pb', 'pb.buffer', 'pb.conv', 'pb.slice', 'zlib', 'lz4', 'rapidjson', 'pack', 'struct', 'timeouts', 'timeout' }
            local raising = setmetatable({}, { __index = function() error('index boom') end, __newindex = function() error('newindex boom') end,
                __len = function() error('len boom') end, __pairs = function() error('pairs boom') end, __tostring = function() error('tostring boom') end,
                __eq = function() error('eq boom') end, __lt = function() error('lt boom') end, __concat = function() error('concat boom') end })
            local objects = {
                require('pb.buffer').new(), require('pb.slice').new('\8\1'), require('timeouts').new(), require('timeout').new(),
                require('zlib').deflate(), require('zlib').inflate(), require('zlib').adler32(), require('zlib').crc32(),
                require('rapidjson').Document('{"a":[1]}'), require('rapidjson').SchemaDocument({ type = 'object' }),
                require('rapidjson').SchemaValidator(require('rapidjson').SchemaDocument({ items = { type = 'string' } })),
            }
            local pool = { nil, true, false, 0, -1, 1, 2^53, -2^63, math.maxinteger, math.mininteger, 1e308, -1e308, 0/0, 1/0, 0.5,
                '', 'x', '\255\255\255\255', string.rep('\0', 64), 'i4', 'b', '<i8', '!4', 'c0', 'z', '.google.protobuf.Any', '%d', '*',
                {}, { 1, 2, 3 }, { a = { b = {} } }, raising, io.stdout, coroutine.create(print), print, t }
            for _, o in ipairs(objects) do pool[#pool + 1] = o end
            local function arg() local i = math.random(0, #pool) if i == 0 then return nil end return pool[i] end
            local functions = {}
            for _, name in ipairs(names) do
                -- sorted, since the order of pairs changes from state to state
                local m, keys = require(name), {}
                for k, f in pairs(m) do
                    if type(f) == 'function' then keys[#keys + 1] = k end
                end
                table.sort(keys)
                for _, k in ipairs(keys) do functions[#functions + 1] = m[k] end
            end
            for _, o in ipairs(objects) do
                if type(o) == 'function' then functions[#functions + 1] = o end
            end
            local methods = { 'pack', 'result', 'tohex', 'reset', 'len', 'delete', 'unpack', 'level', 'enter', 'leave', 'pos',
                'add', 'del', 'remove', 'step', 'update', 'timeout', 'get', 'expired', 'pending', 'empty', 'now', 'set', 'expires',
                'parse', 'parseFile', 'stringify', 'save', 'validate' }
            local calls, failures = 0, 0
            for round = 1, 4000 do
                local f
                if round % 2 == 0 then
                    f = functions[math.random(#functions)]
                else
                    local o = objects[math.random(#objects)]
                    if type(o) == 'userdata' then f = o[methods[math.random(#methods)]] end
                end
                if f then
                    local n = math.random(0, 5)
                    local a1, a2, a3, a4, a5 = arg(), arg(), arg(), arg(), arg()
                    local ok
                    if n == 0 then ok = pcall(f)
                    elseif n == 1 then ok = pcall(f, a1)
                    elseif n == 2 then ok = pcall(f, a1, a2)
                    elseif n == 3 then ok = pcall(f, a1, a2, a3)
                    else ok = pcall(f, a1, a2, a3, a4, a5) end
                    calls = calls + 1
                    if not ok then failures = failures + 1 end
                end
                if round % 500 == 0 then collectgarbage() end
            end
            return calls, failures
            """, "=fuzz");
        // The 2000 even rounds always find a function to call. A total above 2000 thus proves that
        // odd rounds reached methods too, although they are skipped when the object is a function
        // or lacks the name.
        Assert.True((long)r[0]! > 2000, $"only {r[0]} calls");
        // At least one call must have been rejected, or the arguments were not wrong enough to
        // test anything.
        Assert.True((long)r[1]! > 0);
        // A last full collection visits whatever the random calls left behind, before the final
        // script shows that the state still works.
        env.FullGc();
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }
}
