/*
 * Serialises Lua tables to protobuf bytes, guided by the message descriptor and strict about
 * types. EncodeMessage rejects unknown keys, then looks up each schema field in the table and
 * passes it to WriteField, which picks the map, repeated or single-value path. WriteValue checks
 * and writes one value without a tag, and calls EncodeMessage for nested messages, whose bytes
 * must be complete before their length can be written. Values are passed as absolute stack
 * indexes, and on success each method leaves the Lua stack as it found it. MessageDecoder shares
 * the wire type rules at the end.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaState = KeraLua.Lua;
using LuaType = KeraLua.LuaType;

namespace GameShell.LuaProtobuf;

/// <summary>Writes a Lua table as the wire form of a message type.</summary>
internal static class MessageEncoder
{
    /// <summary>
    /// Also stops a table that contains itself: for a recursive message type it fails at depth 101
    /// instead of recursing without end.
    /// </summary>
    private const int MaxDepth = 100;

    public static byte[] Encode(LuaState lua, MessageDescriptor type, int index)
    {
        if (lua.Type(index) != LuaType.Table)
            throw new ProtobufException($"encode '{type.FullName}': expects a table, got {lua.TypeName(index)}");
        // The index is made absolute because later pushes would shift what a relative one such as
        // -1 refers to.
        return EncodeMessage(lua, type, lua.AbsIndex(index), 0);
    }

    private static byte[] EncodeMessage(LuaState lua, MessageDescriptor type, int table, int depth)
    {
        if (depth > MaxDepth) throw new ProtobufException($"encode '{type.FullName}': nesting deeper than {MaxDepth}");
        // The loop below asks only for names in the schema, so without this check a misspelt key
        // would be dropped silently.
        CheckFieldNames(lua, type, table);
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        // Output follows field numbers, not the table's own order; only map entries come in the
        // order Lua iterates them.
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            lua.PushString(field.Name);
            // A raw read ignores metatables, so inherited values are not encoded; a nil field is
            // left out.
            if (lua.RawGet(table) != LuaType.Nil) WriteField(lua, field, lua.GetTop(), output, depth);
            lua.Pop(1);
        }
        // The output stream has a buffer of its own, so the memory stream is complete only after
        // the flush.
        output.Flush();
        return buffer.ToArray();
    }

    private static void CheckFieldNames(LuaState lua, MessageDescriptor type, int table)
    {
        lua.PushNil();
        while (lua.Next(table))
        {
            // The type is tested first because converting a number key to a string would change it
            // in place and confuse Next. Such a key is reported by its type, so {[1] = "x"} gives
            // unknown field 'number'.
            string? name = lua.Type(-2) == LuaType.String ? lua.ToString(-2, false) : null;
            if (name == null || type.FindFieldByName(name) == null)
            {
                var key = name ?? lua.TypeName(-2);
                lua.Pop(2);
                throw new ProtobufException($"encode '{type.FullName}': unknown field '{key}'");
            }
            // Drops the value and keeps the key, which Next needs to find the following pair.
            lua.Pop(1);
        }
    }

    private static void WriteField(LuaState lua, FieldDescriptor field, int value, CodedOutputStream output, int depth)
    {
        // Maps also count as repeated, so they are tested first. A field without presence is left
        // out at its default, since a reader assumes that value anyway; one with presence is
        // written even when it is 0 or "".
        if (field.IsMap) WriteMap(lua, field, value, output, depth);
        else if (field.IsRepeated) WriteRepeated(lua, field, value, output, depth);
        else if (field.HasPresence || !IsDefault(lua, field, value)) WriteTagged(lua, field, value, output, depth);
    }

    private static void WriteRepeated(LuaState lua, FieldDescriptor field, int list, CodedOutputStream output, int depth)
    {
        ExpectTable(lua, field, list);
        // A nil inside the counted length is not skipped: it fails the type check in WriteValue.
        int count = (int)lua.RawLen(list);
        if (count == 0) return;
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // The elements go to a buffer first because the block starts with its byte length.
            // Field 4 holding 1 and 300 becomes 22 03 01 AC 02 in hex: tag, length 3, then the two
            // varints.
            using var buffer = new MemoryStream();
            var packed = new CodedOutputStream(buffer, leaveOpen: true);
            for (int i = 1; i <= count; i++)
            {
                lua.RawGetInteger(list, i);
                WriteValue(lua, field, lua.GetTop(), packed, depth);
                lua.Pop(1);
            }
            packed.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // Wrapping without a copy is fine here, as ToArray has just made an array that nothing
            // else holds.
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(buffer.ToArray()));
            return;
        }
        for (int i = 1; i <= count; i++)
        {
            lua.RawGetInteger(list, i);
            WriteTagged(lua, field, lua.GetTop(), output, depth);
            lua.Pop(1);
        }
    }

    private static void WriteMap(LuaState lua, FieldDescriptor field, int map, CodedOutputStream output, int depth)
    {
        ExpectTable(lua, field, map);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        lua.PushNil();
        while (lua.Next(map))
        {
            using var buffer = new MemoryStream();
            var entry = new CodedOutputStream(buffer, leaveOpen: true);
            // Next leaves the key below the value. Both parts are written even at their defaults,
            // so each entry is explicit.
            WriteTagged(lua, keyField, lua.GetTop() - 1, entry, depth);
            WriteTagged(lua, valueField, lua.GetTop(), entry, depth);
            entry.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(buffer.ToArray()));
            lua.Pop(1);
        }
    }

    private static void WriteTagged(LuaState lua, FieldDescriptor field, int value, CodedOutputStream output, int depth)
    {
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(lua, field, value, output, depth);
    }

    private static void WriteValue(LuaState lua, FieldDescriptor field, int value, CodedOutputStream output, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(Number(lua, field, value)); break;
            // Narrowing to single precision rounds: 0.1 comes back slightly different after
            // decoding.
            case FieldType.Float: output.WriteFloat((float)Number(lua, field, value)); break;
            case FieldType.Int64: output.WriteInt64(Integer(lua, field, value)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(lua, field, value)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(lua, field, value)); break;
            // Negative integers wrap to the upper half of the unsigned range, -1 to
            // 18446744073709551615, mirroring the decoder.
            case FieldType.UInt64: output.WriteUInt64((ulong)Integer(lua, field, value)); break;
            case FieldType.Fixed64: output.WriteFixed64((ulong)Integer(lua, field, value)); break;
            case FieldType.Int32: output.WriteInt32(Int32(lua, field, value)); break;
            case FieldType.SInt32: output.WriteSInt32(Int32(lua, field, value)); break;
            case FieldType.SFixed32: output.WriteSFixed32(Int32(lua, field, value)); break;
            case FieldType.UInt32: output.WriteUInt32(UInt32(lua, field, value)); break;
            case FieldType.Fixed32: output.WriteFixed32(UInt32(lua, field, value)); break;
            case FieldType.Bool:
                if (lua.Type(value) != LuaType.Boolean) throw Expected(lua, field, value, "a boolean");
                output.WriteBool(lua.ToBoolean(value));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                // Numbers are refused rather than converted. Testing the type first also keeps a
                // map key from being changed in place while WriteMap iterates.
                if (lua.Type(value) != LuaType.String) throw Expected(lua, field, value, "a string");
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(lua.ToBuffer(value, false)));
                break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(lua, field, value)); break;
            case FieldType.Message:
                ExpectTable(lua, field, value);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(EncodeMessage(lua, field.MessageType, value, depth + 1)));
                break;
            default: throw new ProtobufException($"field '{field.FullName}': group fields are not supported");
        }
    }

    /// <summary>
    /// A value of the wrong type is never a default, so it goes on to WriteValue and raises an
    /// error there instead of vanishing. Negative zero is not a default either, which preserves its
    /// sign in float and double fields.
    /// </summary>
    private static bool IsDefault(LuaState lua, FieldDescriptor field, int value) => field.FieldType switch
    {
        FieldType.Bool => lua.Type(value) == LuaType.Boolean && !lua.ToBoolean(value),
        FieldType.String or FieldType.Bytes => lua.Type(value) == LuaType.String && lua.RawLen(value) == 0,
        FieldType.Enum => lua.Type(value) == LuaType.Number ? lua.ToNumber(value) == 0 : lua.Type(value) == LuaType.String && EnumNumber(lua, field, value) == 0,
        FieldType.Message or FieldType.Group => false,
        _ => lua.Type(value) == LuaType.Number && lua.ToNumber(value) == 0 && !double.IsNegative(lua.ToNumber(value)),
    };

    private static double Number(LuaState lua, FieldDescriptor field, int value) =>
        lua.Type(value) == LuaType.Number ? lua.ToNumber(value) : throw Expected(lua, field, value, "a number");

    private static long Integer(LuaState lua, FieldDescriptor field, int value)
    {
        if (lua.Type(value) == LuaType.Number)
        {
            if (lua.IsInteger(value)) return lua.ToInteger(value);
            double d = lua.ToNumber(value);
            // Accepts floats that hold a whole number, so 3.0 passes and 3.5 does not. The upper
            // bound is exclusive because it is 2 to the power of 63, one more than a long can
            // hold; NaN fails the first comparison and the infinities fail the bounds.
            if (System.Math.Floor(d) == d && d >= long.MinValue && d < 9.2233720368547758e18) return (long)d;
        }
        throw Expected(lua, field, value, "an integer");
    }

    private static int Int32(LuaState lua, FieldDescriptor field, int value)
    {
        long n = Integer(lua, field, value);
        // Too large a number is an error, not a wrap: 2147483648 is refused for an int32 field.
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : throw OutOfRange(field, n);
    }

    private static uint UInt32(LuaState lua, FieldDescriptor field, int value)
    {
        long n = Integer(lua, field, value);
        // Unlike the 64-bit unsigned types, negative numbers are refused here.
        return n is >= 0 and <= uint.MaxValue ? (uint)n : throw OutOfRange(field, n);
    }

    /// <summary>
    /// Names must match the schema exactly. Numbers need only fit an int32, so unknown values that
    /// the decoder passed on as integers can be sent again.
    /// </summary>
    private static int EnumNumber(LuaState lua, FieldDescriptor field, int value)
    {
        if (lua.Type(value) == LuaType.String)
        {
            var name = lua.ToString(value, false);
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new ProtobufException($"field '{field.FullName}': unknown value '{name}' of enum '{field.EnumType.FullName}'");
        }
        return lua.Type(value) == LuaType.Number ? Int32(lua, field, value) : throw Expected(lua, field, value, "an enum name or number");
    }

    private static void ExpectTable(LuaState lua, FieldDescriptor field, int value)
    {
        if (lua.Type(value) != LuaType.Table) throw Expected(lua, field, value, "a table");
    }

    private static ProtobufException Expected(LuaState lua, FieldDescriptor field, int value, string what) =>
        new($"field '{field.FullName}': expects {what}, got {lua.TypeName(value)}");

    private static ProtobufException OutOfRange(FieldDescriptor field, long n) =>
        new($"field '{field.FullName}': {n} is out of range for {field.FieldType}");

    /// <summary>
    /// Only types without a length of their own on the wire can be packed; the decoder uses the
    /// same test to recognise packed blocks.
    /// </summary>
    internal static bool IsPackable(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The decoder compares incoming tags with this result, so a change here alters what is written
    /// and what is accepted. The last case covers the plain and zigzag integers, bool and enum.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
