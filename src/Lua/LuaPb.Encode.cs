/*
 * Turns a Lua table on the stack into protobuf wire bytes in a buffer that the Module keeps and
 * reuses. Encode and EncodeFlat reset the counters and start the work; EncodeMessage gathers a
 * table's values, sorts them by field number and hands each to EncodeField. That method chooses
 * between map, packed, repeated and single form and goes through TagField to FieldValue, which
 * calls EncodeMessage again for a nested message. Bytes are appended at _n, and setting _n back
 * takes an unwanted field out again. A misfit leaves by exception with the counters as they were,
 * which is why both entry points reset them first.
 */
using Lua.Binding;
using Lua.Protobuf;
using static Lua.Native.LuaNative;

namespace Lua;

public static unsafe partial class LuaPb
{
    /// <summary>
    /// Lua tables straight into wire bytes, with lua-protobuf's rules and words: values convert as its encoder
    /// converts them (numbers truncate to integers, 32-bit fields keep their low 32 bits, numeric strings are
    /// numbers), proto3 zeros are left out unless encode_default_values, a map entry leaves out its zero key or
    /// value the same way, and a misfit names the field ("bad argument #2 to 'encode' (number expected for field
    /// 'id', got string)"). Fields are written in number order, which lua-protobuf's encode_order asks for and its
    /// default allows.
    /// </summary>
    private sealed partial class Module
    {
        /// <summary>
        /// Grows through Reserve and is not shrunk, so later encodes reuse the room. A Reserve may
        /// replace the array, so a reference taken before one must not be used after it.
        /// </summary>
        private byte[] _out = new byte[256];
        private int _n;
        /// <summary>
        /// One stack shared by the nested messages being written: each EncodeMessage owns the
        /// entries from its own first up to _gatheredCount and gives them back when done.
        /// </summary>
        private (PbField Field, int Slot)[] _gathered = new (PbField, int)[64];
        private int _gatheredCount;
        /// <summary>
        /// Goes down only when EncodeMessage returns normally; after an exception it keeps its
        /// value until the next entry point resets it.
        /// </summary>
        private int _encodeDepth;

        /// <summary>Encodes the message table at <paramref name="idx"/>; the bytes are <see cref="Encoded"/> until the next encode.</summary>
        public void Encode(LuaState s, nint L, PbType type, int idx)
        {
            (_n, _gatheredCount, _encodeDepth) = (0, 0, 0);
            // The hook replaces the value on top of the stack, so it works on a copy and the
            // caller's slot at idx keeps the table passed in.
            lua_pushvalue(L, idx);
            CallEncodeHook(L, type);
            EncodeMessage(s, L, type, lua_gettop(L));
            lua_settop(L, -2);
        }

        public ReadOnlySpan<byte> Encoded => _out.AsSpan(0, _n);

        /// <summary>Encodes the values at <paramref name="first"/>.. as the type's fields in number order (nil leaves one out).</summary>
        public void EncodeFlat(LuaState s, nint L, PbType type, int first)
        {
            (_n, _gatheredCount, _encodeDepth) = (0, 0, 0);
            // The pairing is by position: with first = 2, the value at index 3 belongs to the
            // field with the second lowest number. Values beyond the last field are ignored. No
            // encode hook runs for the outer type here, as there is no table to give it; nested
            // messages still get theirs.
            var fields = type.FieldsByNumber;
            var top = lua_gettop(L);
            for (var i = 0; i < fields.Length && first + i <= top; i++)
            {
                // LUA_TNONE is below LUA_TNIL, so this one comparison skips absent and nil values
                // alike.
                if (lua_type(L, first + i) > LUA_TNIL)
                {
                    EncodeField(s, L, type, fields[i], first + i);
                }
            }
        }

        /// <summary>
        /// Needs a table at idx, and idx must be absolute, because values pile up on the stack
        /// while the table is walked. Restores the stack top and its part of _gathered before it
        /// returns.
        /// </summary>
        private void EncodeMessage(LuaState s, nint L, PbType type, int idx)
        {
            // With MaxDepth at 100, the hundredth level is still written and the next one throws.
            // This also ends the recursion for a table that contains itself.
            if (++_encodeDepth > MaxDepth)
            {
                throw new PbException("message too many levels");
            }
            var top = lua_gettop(L);
            // Every gathered value holds a stack slot until the message is written, so a type with
            // many fields can need more than the slots Lua grants by default.
            if (lua_checkstack(L, type.Fields.Count + 4) == 0)
            {
                throw new PbException("message too many levels");
            }
            // Each value of a field stays on the stack (slid under its key, which lua_next needs on top) so the
            // fields can be written in number order after one pass over the table.
            var first = _gatheredCount;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // Lua's own string conversion changes a number key in place, which would confuse
                // lua_next, so the key's type is tested before its text is read. Keys that name no
                // field are skipped without an error.
                if (lua_type(L, -2) == LUA_TSTRING && lua_type(L, -1) > LUA_TNIL
                    && LuaStack.ToString(L, -2) is { } key && type.FindField(key) is { } field)
                {
                    // With the key at slot 5 and the value at 6, the insert leaves the value at 5
                    // and the key at 6. Slot 5 is recorded, and lua_next then consumes the key at
                    // 6 and pushes the next pair above the kept value.
                    lua_insert(L, -2);
                    if (_gatheredCount == _gathered.Length)
                    {
                        Array.Resize(ref _gathered, _gathered.Length * 2);
                    }
                    _gathered[_gatheredCount++] = (field, lua_gettop(L) - 1);
                }
                else
                {
                    // Pops just the value; lua_next needs the key to find the next pair.
                    lua_settop(L, -2);
                }
            }
            // Insertion sort in place, over this message's own entries only. Field numbers 3, 1, 2
            // become 1, 3, 2 after the first round and 1, 2, 3 after the second.
            var span = _gathered.AsSpan(first, _gatheredCount - first);
            for (var i = 1; i < span.Length; i++)
            {
                var item = span[i];
                var j = i - 1;
                while (j >= 0 && span[j].Field.Number > item.Field.Number)
                {
                    span[j + 1] = span[j];
                    j--;
                }
                span[j + 1] = item;
            }
            // Reads _gathered afresh instead of using the span, since a nested EncodeMessage may
            // have resized the array. The bound holds because each nested call sets _gatheredCount
            // back to what it found.
            for (var i = first; i < _gatheredCount; i++)
            {
                EncodeField(s, L, type, _gathered[i].Field, _gathered[i].Slot);
            }
            _gatheredCount = first;
            lua_settop(L, top);
            _encodeDepth--;
        }

        /// <summary>
        /// Picks the wire form of one field. The value at idx is not nil, and idx must be absolute,
        /// as the loops below push above it.
        /// </summary>
        private void EncodeField(LuaState s, nint L, PbType type, PbField field, int idx)
        {
            if (field.IsMap)
            {
                CheckTable(L, field, idx);
                var keyField = field.MapKey!;
                var valueField = field.MapValue!;
                lua_pushnil(L);
                // Each pair becomes an entry message of its own. A map from string to int32 with
                // number 5 holding a = 0 gives 2A 03 0A 01 61: tag, length 3, then the key field
                // alone, since the zero value is left out.
                while (lua_next(L, idx) != 0)
                {
                    var top = lua_gettop(L);
                    WriteTag(field.Number, 2);
                    var start = BeginLength();
                    // FieldValue refuses a number for a string key instead of converting it, so
                    // the key that lua_next still needs is left unchanged.
                    TagField(s, L, keyField, top - 1, ignoreZero: true);
                    TagField(s, L, valueField, top, ignoreZero: true);
                    EndLength(start);
                    lua_settop(L, top - 1);
                }
                return;
            }
            if (field.IsRepeated)
            {
                CheckTable(L, field, idx);
                if (field.Label == PbLabel.Packed)
                {
                    // Remembered so that the tag and the length byte can be taken back if the list
                    // turns out to be empty.
                    var before = _n;
                    WriteTag(field.Number, 2);
                    var start = BeginLength();
                    var i = 1;
                    for (; ; i++)
                    {
                        // A raw read, so metamethods play no part, and the first nil ends the
                        // list: {1, nil, 3} writes the 1 alone.
                        lua_rawgeti(L, idx, i);
                        if (lua_type(L, -1) == LUA_TNIL)
                        {
                            lua_settop(L, -2);
                            break;
                        }
                        // The zero result is ignored on purpose: leaving out an element would move
                        // those after it. Field 4 with {1, 300} gives 22 03 01 AC 02.
                        FieldValue(s, L, field, lua_gettop(L));
                        lua_settop(L, -2);
                    }
                    // i is still 1 only when the first element was nil. An empty list then leaves
                    // no bytes, or a tag with length 0 under encode_default_values.
                    if (i == 1 && !Options.EncodeDefaultValues)
                    {
                        _n = before;
                    }
                    else
                    {
                        EndLength(start);
                    }
                    return;
                }
                for (var i = 1; ; i++)
                {
                    lua_rawgeti(L, idx, i);
                    if (lua_type(L, -1) == LUA_TNIL)
                    {
                        lua_settop(L, -2);
                        return;
                    }
                    // Unpacked elements carry a tag each, and zeros are written so that the list
                    // keeps its length.
                    TagField(s, L, field, lua_gettop(L), ignoreZero: false);
                    lua_settop(L, -2);
                }
            }
            // FieldValue needs the type to walk a nested table, so a single message field without
            // one is left out, with no error.
            if (field.IsMessage && field.Type is null)
            {
                return;
            }
            // Only a proto3 field without presence may drop its zero; elsewhere a zero that was
            // set is written, so the reader can tell it from an absent field.
            TagField(s, L, field, idx, ignoreZero: !field.HasPresence && type.IsProto3);
        }

        /// <summary>
        /// Writes the tag and value first and takes both back if the value proves to be a zero to
        /// leave out. Field 1 as int32 with value 0 writes 08 00, then _n returns to before.
        /// </summary>
        private void TagField(LuaState s, nint L, PbField field, int idx, bool ignoreZero)
        {
            var before = _n;
            // A group has no length: a start tag (wire type 3) and an end tag (wire type 4)
            // enclose its fields.
            if (field.IsGroup)
            {
                WriteTag(field.Number, 3);
                FieldValue(s, L, field, idx);
                WriteTag(field.Number, 4);
                return;
            }
            WriteTag(field.Number, (int)field.WireType);
            // FieldValue stands first in the condition because it does the writing and the type
            // check; it must run whether or not the zero is dropped.
            if (FieldValue(s, L, field, idx) && ignoreZero && !Options.EncodeDefaultValues)
            {
                _n = before;
            }
        }

        /// <summary>Writes one value of the field (no tag); true when it was the type's zero (a scalar lua-protobuf may leave out).</summary>
        private bool FieldValue(LuaState s, nint L, PbField field, int idx)
        {
            switch (field.FieldType)
            {
                case PbFieldType.Enum:
                    EncodeEnum(L, field, idx);
                    // Enums and messages report false even when zero or empty, so TagField keeps
                    // them.
                    return false;
                case PbFieldType.Message or PbFieldType.Group:
                    // The table check comes after the hook, so a hook may turn some other value
                    // into the table to encode.
                    lua_pushvalue(L, idx);
                    CallEncodeHook(L, field.Type!);
                    var message = lua_gettop(L);
                    CheckTable(L, field, message);
                    if (field.IsGroup)
                    {
                        EncodeMessage(s, L, field.Type!, message);
                    }
                    else
                    {
                        var start = BeginLength();
                        EncodeMessage(s, L, field.Type!, message);
                        EndLength(start);
                    }
                    lua_settop(L, message - 1);
                    return false;
                case PbFieldType.Bool:
                    // Lua truth applies: only nil and false are false, so the number 0 and an
                    // empty string encode as true.
                    var b = lua_toboolean(L, idx) != 0;
                    WriteVarint(b ? 1UL : 0UL);
                    return !b;
                case PbFieldType.Double or PbFieldType.Float:
                    int ok;
                    var d = lua_type(L, idx) is LUA_TNUMBER or LUA_TSTRING ? lua_tonumberx(L, idx, &ok) : NoNumber(out ok);
                    if (ok == 0)
                    {
                        throw Mismatch(L, field, idx, "number");
                    }
                    if (field.FieldType == PbFieldType.Double)
                    {
                        WriteFixed64(BitConverter.DoubleToUInt64Bits(d));
                    }
                    else
                    {
                        WriteFixed32(BitConverter.SingleToUInt32Bits((float)d));
                    }
                    // Tests the double before it is narrowed: 1e-50 in a float field is written as
                    // 0 but does not count as a zero to leave out.
                    return d == 0;
                case PbFieldType.String or PbFieldType.Bytes:
                    if (lua_type(L, idx) != LUA_TSTRING)
                    {
                        throw Mismatch(L, field, idx, "string");
                    }
                    nuint len;
                    // Pointer and length together carry strings with zero bytes inside. The
                    // pointer is into Lua's memory and holds while the value stays on the stack.
                    var p = lua_tolstring_str(L, idx, &len);
                    WriteVarint(len);
                    WriteRaw(p, (int)len);
                    return len == 0;
                default:
                    if (!TryInteger(s, L, idx, out var v))
                    {
                        throw Mismatch(L, field, idx, "number");
                    }
                    switch (field.FieldType)
                    {
                        case PbFieldType.Int32:
                            // Keeps the low 32 bits, then extends the sign to 64, so 4294967297 is
                            // written as 1 and -1 takes ten bytes.
                            WriteVarint((ulong)(long)(int)v);
                            break;
                        case PbFieldType.UInt32:
                            WriteVarint((uint)v);
                            break;
                        case PbFieldType.SInt32:
                            var i32 = (int)v;
                            // Zigzag puts the sign in the lowest bit so that small negatives stay
                            // short: -1 becomes 1, 1 becomes 2, -2 becomes 3.
                            WriteVarint((uint)((i32 << 1) ^ (i32 >> 31)));
                            break;
                        case PbFieldType.SInt64:
                            var i64 = (long)v;
                            WriteVarint((ulong)((i64 << 1) ^ (i64 >> 63)));
                            break;
                        case PbFieldType.Fixed32 or PbFieldType.SFixed32:
                            WriteFixed32((uint)v);
                            break;
                        case PbFieldType.Fixed64 or PbFieldType.SFixed64:
                            WriteFixed64(v);
                            break;
                        default:
                            WriteVarint(v);
                            break;
                    }
                    return v == 0;
            }
        }

        /// <summary>
        /// Gives the non-number branch of the conditional a way to set ok, so that ok is assigned
        /// whichever branch runs.
        /// </summary>
        private static double NoNumber(out int ok)
        {
            ok = 0;
            return 0;
        }

        /// <summary>
        /// Tries, in order, a number, a name of the enum type and an integer text, after the enum's
        /// own hook has had its turn on a copy of the value. Names come before integer texts, so a
        /// declared name wins.
        /// </summary>
        private void EncodeEnum(nint L, PbField field, int idx)
        {
            lua_pushvalue(L, idx);
            if (field.Type is { } hooked)
            {
                CallEncodeHook(L, hooked);
            }
            var value = lua_gettop(L);
            var type = lua_type(L, value);
            if (type == LUA_TNUMBER)
            {
                var d = lua_tonumber(L, value);
                // NaN and the infinities are written as 0; other numbers are clamped to the 64-bit
                // range and lose their fraction, so 2.7 is written as 2.
                WriteVarint((ulong)(long)(double.IsFinite(d) ? Math.Clamp(d, long.MinValue, long.MaxValue) : 0));
            }
            else if (type == LUA_TSTRING && field.Type is { } enumType && enumType.TryGetEnumNumber(LuaStack.ToString(L, value)!, out var number))
            {
                WriteVarint((ulong)(long)number);
            }
            else if (type != LUA_TSTRING)
            {
                throw LuaArgumentException.Bad(2, $"number/string expected at field '{field.Name}', got {LuaStack.TypeName(L, value)}");
            }
            else if (PbIntegerText.Parse(LuaStack.ToString(L, value)) is { } parsed)
            {
                // Parse gives a boxed ulong or long, and unboxing needs the exact type, hence the
                // test before the cast.
                WriteVarint(parsed is ulong u ? u : (ulong)(long)parsed);
            }
            else
            {
                throw LuaArgumentException.Bad(2, $"can not encode unknown enum '{LuaStack.ToString(L, value)}' at field '{field.Name}'");
            }
            lua_settop(L, value - 1);
        }

        /// <summary>An integer as lua-protobuf reads one: a number (or numeric string) truncated, an integer text, or a boxed 64-bit integer.</summary>
        private static bool TryInteger(LuaState s, nint L, int idx, out ulong value)
        {
            var type = lua_type(L, idx);
            // Integer text first: "9007199254740993" read as a double would lose its last digit.
            if (type == LUA_TSTRING && PbIntegerText.Parse(LuaStack.ToString(L, idx)) is { } text)
            {
                value = text is ulong big ? big : (ulong)(long)text;
                return true;
            }
            if (type is LUA_TNUMBER or LUA_TSTRING)
            {
                int ok;
                var d = lua_tonumberx(L, idx, &ok);
                if (ok != 0)
                {
                    // Accepts -2^63 up to but not including 2^63, the doubles that fit a long.
                    // Written as a negated test so that NaN, which fails every comparison, is
                    // refused as well.
                    if (!(d >= -9.2233720368547758e18 && d < 9.2233720368547758e18))
                    {
                        throw new PbException("number has no integer representation");
                    }
                    value = (ulong)(long)d;
                    return true;
                }
            }
            else if (type == LuaMarshal.LUA_TCDATA && LuaMarshal.TryExactInteger(s, L, idx, out var bits, out _))
            {
                // The signed flag is not needed: the bit pattern is passed on and each field type
                // reads it in its own way.
                value = (ulong)bits;
                return true;
            }
            value = 0;
            return false;
        }

        /// <summary>
        /// The argument number is 2 at any depth, because the nested value came in through the
        /// table that is the second argument of encode.
        /// </summary>
        private static void CheckTable(nint L, PbField field, int idx)
        {
            if (lua_type(L, idx) != LUA_TTABLE)
            {
                throw LuaArgumentException.Bad(2, $"table expected at field '{field.Name}', got {LuaStack.TypeName(L, idx)}");
            }
        }

        private static LuaArgumentException Mismatch(nint L, PbField field, int idx, string expected)
            => LuaArgumentException.Bad(2, $"{expected} expected for field '{field.Name}', got {LuaStack.TypeName(L, idx)}");

        // ---- the output buffer ----

        private void Reserve(int count)
        {
            // Doubles the array, or takes just what is needed when that is more: 250 bytes used of
            // 256 plus 1000 wanted gives 1250.
            if (_n + count > _out.Length)
            {
                Array.Resize(ref _out, Math.Max(_out.Length * 2, _n + count));
            }
        }

        /// <summary>
        /// Field 16 with wire type 2 gives 130, written as 82 01; numbers up to 15 fit in one byte.
        /// </summary>
        private void WriteTag(int number, int wire) => WriteVarint((ulong)(uint)((number << 3) | wire));

        private void WriteVarint(ulong value)
        {
            // A 64-bit value at seven bits a byte takes at most ten bytes. Reserving them once
            // lets the loop write without further checks, and _out is read only afterwards.
            Reserve(10);
            var o = _out;
            var n = _n;
            while (value >= 0x80)
            {
                // Low seven bits first, with the high bit set while more follow: 300 is written as
                // AC 02.
                o[n++] = (byte)(value | 0x80);
                value >>= 7;
            }
            o[n++] = (byte)value;
            _n = n;
        }

        private void WriteFixed32(uint value)
        {
            Reserve(4);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_out.AsSpan(_n), value);
            _n += 4;
        }

        private void WriteFixed64(ulong value)
        {
            Reserve(8);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_out.AsSpan(_n), value);
            _n += 8;
        }

        private void WriteRaw(byte* p, int length)
        {
            Reserve(length);
            new ReadOnlySpan<byte>(p, length).CopyTo(_out.AsSpan(_n));
            _n += length;
        }

        /// <summary>Leaves one byte for a length; most payloads are shorter than 128 bytes and need no move.</summary>
        private int BeginLength()
        {
            // Returns an index, not a reference, so it stays good when the buffer is replaced.
            // Each call needs its EndLength, innermost first.
            Reserve(1);
            return _n++;
        }

        private void EndLength(int start)
        {
            // The payload begins one byte after start. For 300 bytes the length needs two bytes,
            // so the payload moves up by one and AC 02 goes in front.
            var length = _n - start - 1;
            var size = 1;
            for (var v = (uint)length; v >= 0x80; v >>= 7)
            {
                size++;
            }
            if (size > 1)
            {
                Reserve(size - 1);
                // Source and target overlap; Span.CopyTo handles that correctly.
                _out.AsSpan(start + 1, length).CopyTo(_out.AsSpan(start + size));
                _n += size - 1;
            }
            var at = start;
            var value = (uint)length;
            // Written by hand because WriteVarint appends at _n, while these bytes belong at
            // start.
            while (value >= 0x80)
            {
                _out[at++] = (byte)(value | 0x80);
                value >>= 7;
            }
            _out[at] = (byte)value;
        }
    }
}
