using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using KeraLua;
using LuaBridge.Modules;

namespace Bench;

/// <summary>
/// Protocol-buffers encode and decode of a message of about 1 KB (a struct of 20 string fields)
/// through the "pb" module, as a script calls it. The baseline is a Lua call that does no module work,
/// so the ratio shows what encoding and decoding add to the call itself.
/// </summary>
[MemoryDiagnoser]
public class LuaModulesBench
{
    private Lua _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new Lua(openLibs: true);
        BuiltinModules.Preload(_lua);
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData) } };
        _lua.PushBuffer(set.ToByteArray());
        _lua.SetGlobal("schema");
        Run("""
            pb = require("pb")
            assert(pb.load(schema))
            msg = { fields = {} }
            for i = 1, 20 do msg.fields["key" .. i] = { string_value = string.rep("v", 36) .. i } end
            bytes = pb.encode("google.protobuf.Struct", msg)
            assert(#bytes >= 900 and #bytes <= 1200, #bytes)
            function call() return msg end
            function encode() return pb.encode("google.protobuf.Struct", msg) end
            function decode() return pb.decode("google.protobuf.Struct", bytes) end
            """);
    }

    private void Run(string chunk)
    {
        if (_lua.LoadBuffer(Encoding.UTF8.GetBytes(chunk), "=bench") != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_lua.ToString(-1));
    }

    private void Call(string function)
    {
        _lua.GetGlobal(function);
        _lua.PCall(0, 1, 0);
        _lua.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public void LuaCall() => Call("call");

    [Benchmark]
    public void Encode1KB() => Call("encode");

    [Benchmark]
    public void Decode1KB() => Call("decode");
}
