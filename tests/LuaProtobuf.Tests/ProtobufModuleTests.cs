using Google.Protobuf;
using GameShell.LuaProtobuf.Tests.Common;
using GameShell.LuaProtobuf.Tests.Kinds;

namespace GameShell.LuaProtobuf.Tests;

public sealed class ProtobufModuleTests : IDisposable
{
    private readonly LuaScript _lua = new();

    public ProtobufModuleTests() => _lua.Run("pb.register(KINDS)");

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void EveryScalarKindEncodesAsTheGeneratedCodeReadsIt()
    {
        _lua.Run("""
            OUT = pb.encode("kinds.Scalars", {
              f_double = 1.5, f_float = -2.25, f_int32 = -2147483648, f_int64 = math.mininteger,
              f_uint32 = 4294967295, f_uint64 = -1, f_sint32 = -7, f_sint64 = -9000000000,
              f_fixed32 = 4000000000, f_fixed64 = math.maxinteger, f_sfixed32 = -5, f_sfixed64 = -6,
              f_bool = true, f_string = "héllo", f_bytes = "\0\1\255", f_enum = "GREEN", f_optional = 0 })
            """);
        var m = Scalars.Parser.ParseFrom(_lua.GlobalBytes("OUT"));
        Assert.Equal(1.5, m.FDouble);
        Assert.Equal(-2.25f, m.FFloat);
        Assert.Equal(int.MinValue, m.FInt32);
        Assert.Equal(long.MinValue, m.FInt64);
        Assert.Equal(uint.MaxValue, m.FUint32);
        Assert.Equal(ulong.MaxValue, m.FUint64);
        Assert.Equal(-7, m.FSint32);
        Assert.Equal(-9000000000L, m.FSint64);
        Assert.Equal(4000000000u, m.FFixed32);
        Assert.Equal((ulong)long.MaxValue, m.FFixed64);
        Assert.Equal(-5, m.FSfixed32);
        Assert.Equal(-6L, m.FSfixed64);
        Assert.True(m.FBool);
        Assert.Equal("héllo", m.FString);
        Assert.Equal(new byte[] { 0, 1, 255 }, m.FBytes.ToByteArray());
        Assert.Equal(Color.Green, m.FEnum);
        Assert.True(m.HasFOptional); // explicit presence survives a zero value
    }

    [Fact]
    public void EveryScalarKindDecodesFromTheGeneratedCode()
    {
        var m = new Scalars
        {
            FDouble = -0.125, FFloat = 3.5f, FInt32 = -1, FInt64 = long.MaxValue, FUint32 = uint.MaxValue, FUint64 = ulong.MaxValue,
            FSint32 = int.MinValue, FSint64 = long.MinValue, FFixed32 = 7, FFixed64 = 8, FSfixed32 = -9, FSfixed64 = -10,
            FBool = true, FString = "世界", FBytes = ByteString.CopyFrom(0, 200, 0), FEnum = Color.Red, FOptional = 3,
        };
        _lua.SetGlobalBytes("IN", m.ToByteArray());
        _lua.Run("""
            local t = pb.decode("kinds.Scalars", IN)
            assert(t.f_double == -0.125 and t.f_float == 3.5, "floats")
            assert(t.f_int32 == -1 and t.f_int64 == math.maxinteger, "int")
            assert(t.f_uint32 == 4294967295 and t.f_uint64 == -1, "uint")
            assert(t.f_sint32 == -2147483648 and t.f_sint64 == math.mininteger, "sint")
            assert(t.f_fixed32 == 7 and t.f_fixed64 == 8 and t.f_sfixed32 == -9 and t.f_sfixed64 == -10, "fixed")
            assert(math.type(t.f_int64) == "integer", "64-bit values stay Lua integers")
            assert(t.f_bool == true and t.f_string == "世界" and t.f_bytes == "\0\200\0", "bool, string, bytes")
            assert(t.f_enum == "RED" and t.f_optional == 3, "enum, optional")
            """);
    }

    [Fact]
    public void AbsentFieldsDecodeToDefaultsExceptFieldsWithPresence()
    {
        _lua.Run("""
            local s = pb.decode("kinds.Scalars", "")
            assert(s.f_int32 == 0 and math.type(s.f_int64) == "integer" and s.f_double == 0 and s.f_bool == false)
            assert(s.f_string == "" and s.f_bytes == "" and s.f_enum == "COLOR_NONE")
            assert(s.f_optional == nil, "optional stays absent")
            local c = pb.decode("kinds.Composite", "")
            assert(c.inner == nil and c.text == nil and c.number == nil, "messages and oneof members stay absent")
            assert(#c.packed == 0 and next(c.counts) == nil and next(c.by_id) == nil, "repeated and maps are empty tables")
            """);
    }

    [Fact]
    public void CompositeFieldsRoundTripThroughTheGeneratedCode()
    {
        _lua.Run("""
            OUT = pb.encode("kinds.Composite", {
              inner = { id = 1, name = "a" }, packed = { 1, -2, 300 }, unpacked = { 4, 5 }, names = { "x", "", "z" },
              inners = { { id = 2 }, { id = 3, name = "c" } }, colors = { "RED", 2, "COLOR_NONE" },
              counts = { gold = 10, gems = 0 }, by_id = { [9000000000] = { id = 7 } }, item = { id = 11 },
              stamp = { at = 99, by = "me" } })
            """);
        var m = Composite.Parser.ParseFrom(_lua.GlobalBytes("OUT"));
        Assert.Equal((1, "a"), (m.Inner.Id, m.Inner.Name));
        Assert.Equal([1, -2, 300], m.Packed);
        Assert.Equal([4, 5], m.Unpacked);
        Assert.Equal(["x", "", "z"], m.Names);
        Assert.Equal([2, 3], m.Inners.Select(i => i.Id));
        Assert.Equal([Color.Red, Color.Green, Color.None], m.Colors);
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 10, ["gems"] = 0 }, m.Counts);
        Assert.Equal(7, m.ById[9000000000].Id);
        Assert.Equal(Composite.ChoiceOneofCase.Item, m.ChoiceCase);
        Assert.Equal((99L, "me"), (m.Stamp.At, m.Stamp.By));

        var back = new Composite(m) { Text = "chosen" };
        back.Unpacked.Add(6);
        _lua.SetGlobalBytes("IN", back.ToByteArray());
        _lua.Run("""
            local t = pb.decode("kinds.Composite", IN)
            assert(t.inner.id == 1 and t.inner.name == "a")
            assert(#t.packed == 3 and t.packed[2] == -2 and t.packed[3] == 300)
            assert(#t.unpacked == 3 and t.unpacked[3] == 6)
            assert(#t.names == 3 and t.names[2] == "" and t.inners[2].name == "c")
            assert(t.colors[1] == "RED" and t.colors[2] == "GREEN" and t.colors[3] == "COLOR_NONE")
            assert(t.counts.gold == 10 and t.counts.gems == 0 and t.by_id[9000000000].id == 7)
            assert(t.text == "chosen" and t.item == nil, "only the oneof member last sent is present")
            assert(t.stamp.at == 99 and t.stamp.by == "me")
            """);
    }

    [Fact]
    public void DecodeAcceptsPackedAndUnpackedFormsAndSkipsUnknownFields()
    {
        // Field 2 (packed int32) sent unpacked, field 3 (unpacked) sent packed, then an unknown field 99.
        byte[] wire = [0x10, 0x05, 0x1A, 0x02, 0x07, 0x08, 0x98, 0x06, 0x01];
        _lua.SetGlobalBytes("IN", wire);
        _lua.Run("""
            local t = pb.decode("kinds.Composite", IN)
            assert(#t.packed == 1 and t.packed[1] == 5)
            assert(#t.unpacked == 2 and t.unpacked[1] == 7 and t.unpacked[2] == 8)
            """);
    }

    [Fact]
    public void EnumsTakeNumbersAndUnknownNumbersComeBackAsNumbers()
    {
        _lua.Run("""
            local t = pb.decode("kinds.Scalars", pb.encode("kinds.Scalars", { f_enum = 2 }))
            assert(t.f_enum == "GREEN")
            t = pb.decode("kinds.Scalars", pb.encode("kinds.Scalars", { f_enum = 42 }))
            assert(t.f_enum == 42)
            """);
    }

    [Theory]
    [InlineData("pb.encode('kinds.Missing', {})", "unknown type 'kinds.Missing'")]
    [InlineData("pb.decode('kinds.Missing', '')", "unknown type 'kinds.Missing'")]
    [InlineData("pb.encode('kinds.Scalars', { nope = 1 })", "unknown field 'nope'")]
    [InlineData("pb.encode('kinds.Composite', { inner = { id = 1, extra = 2 } })", "encode 'kinds.Composite.Inner': unknown field 'extra'")]
    [InlineData("pb.encode('kinds.Scalars', { [1] = 1 })", "unknown field 'number'")]
    [InlineData("pb.encode('kinds.Scalars', { f_int32 = 'x' })", "field 'kinds.Scalars.f_int32': expects an integer, got string")]
    [InlineData("pb.encode('kinds.Scalars', { f_int32 = 1.5 })", "expects an integer, got number")]
    [InlineData("pb.encode('kinds.Scalars', { f_int32 = 2147483648 })", "out of range")]
    [InlineData("pb.encode('kinds.Scalars', { f_bool = 1 })", "expects a boolean")]
    [InlineData("pb.encode('kinds.Scalars', { f_enum = 'BLUE' })", "unknown value 'BLUE' of enum 'kinds.Color'")]
    [InlineData("pb.encode('kinds.Composite', { packed = 3 })", "expects a table, got number")]
    [InlineData("pb.encode('kinds.Scalars', 5)", "expects a table, got number")]
    [InlineData("pb.decode('kinds.Scalars', '\\10\\200')", "decode 'kinds.Scalars'")]
    [InlineData("pb.register('not a descriptor set \\255')", "register:")]
    public void MisuseRaisesAClearLuaError(string call, string expected)
    {
        var message = _lua.Fail(call);
        Assert.Contains("protobuf.c: ", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void ErrorsPointAtTheScriptLine()
    {
        var message = _lua.Fail("local x = 1\npb.encode('kinds.Missing', {})");
        Assert.StartsWith("[string \"test\"]:2: protobuf.c:", message);
    }

    [Fact]
    public void FilesMayImportFilesRegisteredEarlierAndClearForgetsEverything()
    {
        using var lua = new LuaScript();
        Assert.Contains("imports 'common.proto', which is not registered", lua.Fail("pb.register(KINDS_ONLY)"));
        lua.Run("""
            pb.register(COMMON)
            pb.register(KINDS_ONLY)
            local t = pb.decode("kinds.Composite", pb.encode("kinds.Composite", { stamp = { at = 5 } }))
            assert(t.stamp.at == 5)
            pb.clear()
            """);
        Assert.Contains("unknown type 'common.Stamp'", lua.Fail("pb.encode('common.Stamp', {})"));
    }

    [Fact]
    public void EachStateHasItsOwnTypes()
    {
        using var other = new LuaScript();
        Assert.Contains("unknown type 'kinds.Scalars'", other.Fail("pb.encode('kinds.Scalars', {})"));
        _lua.Run("assert(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { f_int32 = 4 })).f_int32 == 4)");
    }
}
