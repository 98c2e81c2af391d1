using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge;
using LuaBridge.Modules;

namespace Benchmarks;

/// <summary>
/// The built-in modules from Lua, 100 calls per operation from one Lua loop: "rapidjson" decode and encode of a
/// small document (an object with a string, numbers, a nested array and an object), and "pb" encode and decode of
/// a message with a number, a string and a packed repeated field, against the same loop calling Lua's own
/// <c>string.len</c> (the baseline: a native call that never enters the host). The allocated column is the
/// managed memory per call, the figure a change to the modules' entry points must leave alone.
/// </summary>
[MemoryDiagnoser]
public class LuaModuleBenchmark
{
    private const int Calls = 100;
    private const string Document = "{\"name\":\"hero\",\"level\":12,\"ratio\":0.5,\"tags\":[1,2,3,4],\"pos\":{\"x\":1,\"y\":-2}}";
    private LuaEnv _env = null!;
    private LuaFunction _baseline = null!, _jsonDecode = null!, _jsonEncode = null!, _pbEncode = null!, _pbDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        RapidJson.Register(_env);
        LuaBridge.Modules.Pb.Register(_env);
        _env.Global.Set("descriptors", Descriptors());
        _env.Global.Set("doc", Document);
        _env.DoString(@"
json = require('rapidjson') pb = require('pb') assert(pb.load(descriptors))
value = json.decode(doc)
item = { id = 150, name = 'sword', vals = { 1, 2, 3, 300 } }
wire = pb.encode('bench.Item', item)");
        const string loop = "return function(n) local r for i = 1, n do r = {0} end return r end";
        _baseline = Loop(loop, "string.len(doc)");
        _jsonDecode = Loop(loop, "json.decode(doc)");
        _jsonEncode = Loop(loop, "json.encode(value)");
        _pbEncode = Loop(loop, "pb.encode('bench.Item', item)");
        _pbDecode = Loop(loop, "pb.decode('bench.Item', wire)");
    }

    private LuaFunction Loop(string loop, string call) => (LuaFunction)_env.DoString(string.Format(loop, call))[0]!;

    /// <summary>One file, package "bench": <c>message Item { int64 id = 1; string name = 2; repeated int32 vals = 3; }</c>.</summary>
    private static byte[] Descriptors()
    {
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(new FieldDescriptorProto { Name = "id", Number = 1, Type = FieldDescriptorProto.Types.Type.Int64, Label = FieldDescriptorProto.Types.Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "name", Number = 2, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "vals", Number = 3, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Repeated });
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(item);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var f in new[] { _baseline, _jsonDecode, _jsonEncode, _pbEncode, _pbDecode })
            f.Dispose();
        _env.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? StringLen() => _baseline.Func<int, object?>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? JsonDecode() => _jsonDecode.Func<int, object?>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? JsonEncode() => _jsonEncode.Func<int, object?>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PbEncode() => _pbEncode.Func<int, object?>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PbDecode() => _pbDecode.Func<int, object?>(Calls);
}
