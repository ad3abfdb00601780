/*
 * Turns protobuf bytes into Lua tables by walking the tags of the wire form and looking each one
 * up in the message descriptor. ReadMessage creates the table, fills in defaults, then hands each
 * known field to the map, repeated or single-value path; all three end in ReadValue, which calls
 * ReadMessage again for nested messages. The Lua stack is the shared state: ReadValue leaves
 * exactly one value on top, and the helpers that store values take everything else off again. Wire
 * types come from MessageEncoder, so both directions agree on them.
 */
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaState = KeraLua.Lua;
using LuaType = KeraLua.LuaType;

namespace GameShell.LuaProtobuf;

/// <summary>Reads the wire form of a message type into a new Lua table on the stack.</summary>
/// <remarks>
/// Fields without presence start at their defaults (0, "", false, the enum's zero name, empty tables for
/// repeated fields and maps), so scripts can read them without nil checks; fields with presence (messages,
/// oneof members, optional fields) appear only when they were sent. Unknown fields are skipped.
/// </remarks>
internal static class MessageDecoder
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 is still read and 101 fails. The count is
    /// passed along by hand because each nested message gets a new input stream.
    /// </summary>
    private const int MaxDepth = 100;

    public static void Decode(LuaState lua, MessageDescriptor type, byte[] data)
    {
        try { ReadMessage(lua, type, new CodedInputStream(data), 0); }
        catch (InvalidProtocolBufferException e) { throw new ProtobufException($"decode '{type.FullName}': {e.Message}"); }
    }

    private static void ReadMessage(LuaState lua, MessageDescriptor type, CodedInputStream input, int depth)
    {
        if (depth > MaxDepth) throw new ProtobufException($"decode '{type.FullName}': nesting deeper than {MaxDepth}");
        var fields = type.Fields.InDeclarationOrder();
        lua.CreateTable(0, fields.Count);
        // An absolute index stays valid while keys and values are pushed above the table.
        int table = lua.GetTop();
        // Defaults must come first: ReadRepeated and ReadMapEntry fetch the empty tables made
        // here, and values that were sent overwrite the rest.
        foreach (var field in fields) PushDefault(lua, field, table);

        uint tag;
        // ReadTag gives 0 at the end of the stream, which ends the message.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field == null || field.FieldType == FieldType.Group) { input.SkipLastField(); continue; }
            var expected = MessageEncoder.WireTypeOf(field.FieldType);
            // A list of numbers may arrive packed in one block or as one tag per element; both are
            // accepted, whatever the schema declares.
            bool packed = field.IsRepeated && wire == WireFormat.WireType.LengthDelimited && MessageEncoder.IsPackable(field.FieldType);
            // A field sent with another wire type than its schema type is skipped like an unknown
            // one, because its bytes cannot be read as that type.
            if (wire != expected && !packed) { input.SkipLastField(); continue; }

            // Map fields also count as repeated, so this test has to come before the next one.
            if (field.IsMap) ReadMapEntry(lua, field, table, input, depth);
            else if (field.IsRepeated) ReadRepeated(lua, field, table, input, packed, depth);
            else
            {
                lua.PushString(field.Name);
                ReadValue(lua, field, input, depth);
                lua.RawSet(table);
            }
        }
    }

    private static void ReadRepeated(LuaState lua, FieldDescriptor field, int table, CodedInputStream input, bool packed, int depth)
    {
        lua.PushString(field.Name);
        lua.RawGet(table);
        int list = lua.GetTop();
        // Counting on from the present length lets a list arrive in several pieces: with 2 values
        // stored, a packed block of 3 fills indexes 3 to 5.
        long n = lua.RawLen(list);
        if (packed)
        {
            var packedInput = SubStream(input);
            while (!packedInput.IsAtEnd)
            {
                ReadValue(lua, field, packedInput, depth);
                lua.RawSetInteger(list, ++n);
            }
        }
        else
        {
            ReadValue(lua, field, input, depth);
            lua.RawSetInteger(list, ++n);
        }
        lua.Pop(1);
    }

    private static void ReadMapEntry(LuaState lua, FieldDescriptor field, int table, CodedInputStream input, int depth)
    {
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        lua.PushString(field.Name);
        lua.RawGet(table);
        int map = lua.GetTop();
        var entry = SubStream(input);
        // Key and value get fixed slots, map + 1 and map + 2, preset to defaults because an entry
        // may leave out either part. An entry with only the value 5 in a map from string to int32
        // is stored under the key "".
        PushScalarDefault(lua, keyField);
        if (valueField.FieldType == FieldType.Message) lua.PushNil(); else PushScalarDefault(lua, valueField);
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var part = number == 1 ? keyField : number == 2 ? valueField : null;
            if (part == null || WireFormat.GetTagWireType(tag) != MessageEncoder.WireTypeOf(part.FieldType)) { entry.SkipLastField(); continue; }
            ReadValue(lua, part, entry, depth);
            // The value just read sits on top; Replace pops it into the slot matching its field
            // number, 1 or 2, so parts may come in any order and a repeated part keeps the last.
            lua.Replace(map + number);
        }
        if (lua.IsNil(map + 2))
        {
            // A message value sent as its default (empty) is still an entry.
            lua.Pop(1);
            lua.NewTable();
        }
        // Takes key and value off the stack; an entry with the same key as an earlier one
        // overwrites it.
        lua.RawSet(map);
        lua.Pop(1);
    }

    private static void ReadValue(LuaState lua, FieldDescriptor field, CodedInputStream input, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: lua.PushInteger(input.ReadInt64()); break;
            case FieldType.SInt64: lua.PushInteger(input.ReadSInt64()); break;
            case FieldType.SFixed64: lua.PushInteger(input.ReadSFixed64()); break;
            // Lua integers are signed 64-bit, so values above long.MaxValue turn negative:
            // 18446744073709551615 arrives as -1, and the encoder turns it back.
            case FieldType.UInt64: lua.PushInteger((long)input.ReadUInt64()); break;
            case FieldType.Fixed64: lua.PushInteger((long)input.ReadFixed64()); break;
            case FieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case FieldType.SInt32: lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.SFixed32: lua.PushInteger(input.ReadSFixed32()); break;
            case FieldType.UInt32: lua.PushInteger(input.ReadUInt32()); break;
            case FieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            case FieldType.String:
            // Strings are passed on as raw bytes, without UTF-8 decoding, so zero bytes and any
            // other content survive.
            case FieldType.Bytes: lua.PushBuffer(input.ReadBytes().ToByteArray()); break;
            case FieldType.Enum: PushEnum(lua, field.EnumType, input.ReadEnum()); break;
            case FieldType.Message: ReadMessage(lua, field.MessageType, SubStream(input), depth + 1); break;
            default: throw new ProtobufException($"field '{field.FullName}': group fields are not supported");
        }
    }

    private static void PushDefault(LuaState lua, FieldDescriptor field, int table)
    {
        if (field.IsRepeated)
        {
            lua.PushString(field.Name);
            lua.NewTable();
            lua.RawSet(table);
        }
        else if (!field.HasPresence)
        {
            lua.PushString(field.Name);
            PushScalarDefault(lua, field);
            lua.RawSet(table);
        }
    }

    private static void PushScalarDefault(LuaState lua, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double or FieldType.Float: lua.PushNumber(0); break;
            case FieldType.Bool: lua.PushBoolean(false); break;
            case FieldType.String or FieldType.Bytes: lua.PushString(""); break;
            case FieldType.Enum: PushEnum(lua, field.EnumType, 0); break;
            default: lua.PushInteger(0); break;
        }
    }

    private static void PushEnum(LuaState lua, EnumDescriptor type, int number)
    {
        var value = type.FindValueByNumber(number);
        // A number without a name in the schema is kept as an integer, which the encoder accepts
        // in turn.
        if (value != null) lua.PushString(value.Name); else lua.PushInteger(number);
    }

    private static CodedInputStream SubStream(CodedInputStream input)
    {
        // Reading the whole length-delimited block moves the parent stream past it, whatever the
        // nested reader does with its contents.
        var bytes = input.ReadBytes();
        // Reads in place from the array behind the bytes when there is one, within its offset and
        // count; otherwise from a copy.
        return MemoryMarshal.TryGetArray(bytes.Memory, out var segment)
            ? new CodedInputStream(segment.Array!, segment.Offset, segment.Count)
            : new CodedInputStream(bytes.ToByteArray());
    }
}
