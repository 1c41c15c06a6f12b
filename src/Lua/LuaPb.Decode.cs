/*
 * Decodes protobuf wire bytes into Lua tables, with no intermediate objects. DecodeInto pins the
 * data, points _data at it and runs ReadFields on the table on top of the Lua stack. ReadFields
 * reads tag after tag and sends each field to the map, list or single-value path; all three end in
 * ReadRaw, which pushes one value and re-enters ReadFields for nested messages and groups.
 * PushTypeTable makes each message's table, and its answer must be handed on as fillAfter, or
 * postponed defaults are not set. Positions are offsets from _data, and malformed data raises a
 * PbException.
 */
using Lua.Protobuf;
using static Lua.Native.LuaNative;

namespace Lua;

public static unsafe partial class LuaPb
{
    /// <summary>
    /// Wire bytes straight into Lua tables, as lua-protobuf decodes them: no value tree in between, so a decoded
    /// message costs its tables and strings only. Offsets in errors count from 1 at the start of the data.
    /// </summary>
    private sealed partial class Module
    {
        /// <summary>
        /// Start of the pinned data, valid only while DecodeInto runs. The read helpers add their
        /// pos to it and rely on the end they are given, since the pointer carries no length.
        /// </summary>
        private byte* _data;
        /// <summary>
        /// Nesting level of the ReadFields calls in progress, checked against MaxDepth. A decode
        /// started from a hook counts on from the outer level, because DecodeInto saves this number
        /// but does not reset it.
        /// </summary>
        private int _decodeDepth;

        /// <summary>
        /// Decodes <paramref name="data"/> into the table on top of the stack; <paramref name="fillAfter"/> as
        /// <see cref="PushTypeTable"/> answered.
        /// </summary>
        public void DecodeInto(LuaState s, nint L, PbType type, ReadOnlySpan<byte> data, bool fillAfter = false)
        {
            fixed (byte* p = data)
            {
                // A decode hook may decode again: keep the outer one's place.
                var saved = _data;
                var depth = _decodeDepth;
                _data = p;
                try
                {
                    var pos = 0;
                    ReadFields(s, L, type, ref pos, data.Length, group: 0, fillAfter);
                }
                finally
                {
                    // Needed on the error path too: a throw leaves ReadFields without lowering
                    // _decodeDepth, so restoring it here keeps later decodes from starting at a
                    // raised level.
                    _data = saved;
                    _decodeDepth = depth;
                }
            }
        }

        /// <summary>
        /// A new table for a message of <paramref name="type"/>, with the defaults the options ask for (lua-protobuf's
        /// rules: proto3 under the automatic mode copies them, repeated fields become empty tables for proto3 or with
        /// decode_default_array, message fields default tables with decode_default_message).
        /// </summary>
        /// <returns>
        /// With <paramref name="canDefer"/> (the caller decodes into the table at once), true when the defaults are
        /// left for <see cref="ReadFields"/> to fill in afterwards, for the fields the data did not hold.
        /// </returns>
        public bool PushTypeTable(LuaState s, nint L, PbType type, bool canDefer = false)
        {
            var mode = Options.Defaults;
            if (mode == PbOptions.DefaultsForm.Auto)
            {
                mode = type.IsProto3 ? PbOptions.DefaultsForm.Copy : PbOptions.DefaultsForm.None;
            }
            // The hash part is sized for one key per declared field, so filling the table seldom
            // has to regrow it; oneof names come on top of that.
            lua_createtable(L, 0, type.Fields.Count);
            // Types whose defaults the script set are kept out of the postponed case because
            // copying the script's table ignores the skip bits: done after reading, it would
            // overwrite decoded values.
            switch (mode)
            {
                // Filling in only what the data left out gives the same table as filling everything and then
                // overwriting it, at half the work for a message that arrives complete. (One bit per field: up to 64.)
                case PbOptions.DefaultsForm.Copy when canDefer && type.Fields.Count <= 64
                    && (_setByScript.Count == 0 || !_setByScript.Contains(type.FullName)):
                    return true;
                case PbOptions.DefaultsForm.Copy:
                    SetDefaultFields(s, L, type, useField: true);
                    break;
                case PbOptions.DefaultsForm.Metatable:
                    // Lists and message tables go into the table itself, and scalars are left to
                    // the metatable. The metatable is attached last, since SetDefaultFields stores
                    // with lua_setfield, which would honour a __newindex.
                    SetDefaultFields(s, L, type, useField: false);
                    PushDefaultsTable(s, L, type);
                    lua_setmetatable(L, -2);
                    break;
                default:
                    // Either option starts the pass, and SetDefaultFields then decides field by
                    // field. With DecodeDefaultMessage alone, a proto3 list therefore still
                    // becomes an empty table.
                    if (Options.DecodeDefaultArray || Options.DecodeDefaultMessage)
                    {
                        SetDefaultFields(s, L, type, useField: false);
                    }
                    break;
            }
            return false;
        }

        /// <summary>Sets the defaults into the table on top, leaving out the fields whose bit (by index) <paramref name="skip"/> has.</summary>
        private void SetDefaultFields(LuaState s, nint L, PbType type, bool useField, ulong skip = 0)
        {
            // Applies to a full copy only. Afterwards useField is cleared, so the loop below adds
            // lists, maps and message tables but no scalar defaults from the schema.
            if (useField && _setByScript.Count > 0 && _setByScript.Contains(type.FullName))
            {
                // The script's own defaults table stands in for the schema's.
                PushDefaultsTable(s, L, type);
                var defaults = lua_gettop(L);
                lua_pushnil(L);
                // lua_next needs its key left on the stack, so the key is copied and moved below
                // the value. lua_rawset then pops the copy and the value, and the original key
                // drives the next step. The target table sits just under the defaults, at defaults
                // - 1.
                while (lua_next(L, defaults) != 0)
                {
                    lua_pushvalue(L, -2);
                    lua_insert(L, -2);
                    lua_rawset(L, defaults - 1);
                }
                lua_settop(L, defaults - 1);
                useField = false;
            }
            foreach (var field in type.Fields)
            {
                bool has;
                // If the data held the fields with index 0 and 2, skip is 5 (binary 101): index 1
                // tests 5 & 2 = 0 and gets its default, while 0 and 2 are passed over.
                if (skip != 0 && (skip & (1UL << field.Index)) != 0)
                {
                    continue;
                }
                if (field.IsRepeated)
                {
                    has = type.IsProto3 || Options.DecodeDefaultArray;
                    if (has)
                    {
                        lua_createtable(L, 0, 0);
                        SetCollectionMetatable(L, field.IsMap);
                    }
                }
                else if (field.OneofName is not null || (type.IsProto3 && field.HasPresence && !field.IsMessage))
                {
                    // Oneof members, and proto3 "optional" fields, are only what was sent.
                    has = false;
                }
                else if (field.IsMessage)
                {
                    // A message that contains itself gets one default level, not an endless chain.
                    has = Options.DecodeDefaultMessage && field.Type is { } fieldType && !_expanding.Contains(fieldType) && _expanding.Count < MaxDepth;
                    if (has)
                    {
                        // _expanding works as a stack of the types being defaulted. For a type A
                        // with a field child of type A, the outer table is not listed, so child
                        // gets a table; inside it A is listed and the expansion stops, giving {
                        // child = {} }. The finally keeps the stack balanced if the nested call
                        // throws.
                        _expanding.Add(field.Type!);
                        try
                        {
                            PushTypeTable(s, L, field.Type!);
                        }
                        finally
                        {
                            _expanding.RemoveAt(_expanding.Count - 1);
                        }
                    }
                }
                else
                {
                    // Pushes a value only when it answers true, which is what keeps the stack
                    // level for the store below.
                    has = useField && PushFieldDefault(s, L, field, type.IsProto3);
                }
                if (has)
                {
                    // The table is new and has no metatable yet, so lua_setfield is a raw set, in one call.
                    SetField(L, -2, field.NameZ);
                }
            }
        }

        /// <summary>The value an absent scalar or enum field reads as: its declared default, or for proto3 its zero; false when there is none.</summary>
        public bool PushFieldDefault(LuaState s, nint L, PbField field, bool proto3)
        {
            if (field.FieldType == PbFieldType.Enum)
            {
                // An enum default is declared by name, so it has to be looked up in the enum type.
                // A name that is not found falls through to the proto3 rule: value 0 for proto3,
                // nothing otherwise.
                var enumType = field.Type;
                if (enumType is null)
                {
                    return false;
                }
                if (field.DefaultText is { } text && enumType.TryGetEnumNumber(text, out var number))
                {
                    PushEnum(L, enumType, number);
                    return true;
                }
                if (!proto3)
                {
                    return false;
                }
                PushEnum(L, enumType, 0);
                return true;
            }
            if (field.DefaultText is null && !proto3)
            {
                return false;
            }
            // Only proto3 fields get here without a declared default, because the check above has
            // returned for the others. A null value pushes nothing and answers false.
            var value = field.DefaultText is null ? PbValues.Zero(field.FieldType) : field.DefaultValue;
            if (value is null)
            {
                return false;
            }
            PushScalar(s, L, field, value);
            return true;
        }

        private void PushEnum(nint L, PbType enumType, long number)
        {
            // The name is used only when the number fits in 32 bits and the enum has a name for
            // it; otherwise the script receives the number, so values unknown to the schema are
            // kept.
            if (!Options.EnumAsValue && number == (int)number && enumType.GetEnumNameUtf8((int)number) is { } name)
            {
                fixed (byte* p = name)
                {
                    lua_pushlstring(L, p, (nuint)name.Length);
                }
            }
            else
            {
                lua_pushnumber(L, number);
            }
        }

        private static void SetField(nint L, int table, byte[] nameZ)
        {
            // lua_setfield takes a C string without a length, so nameZ has to end in a zero byte.
            // The call pops the value on top of the stack.
            fixed (byte* p = nameZ)
            {
                lua_setfield(L, table, p);
            }
        }

        private static void PushName(nint L, PbField field)
        {
            fixed (byte* p = field.NameUtf8)
            {
                lua_pushlstring(L, p, (nuint)field.NameUtf8.Length);
            }
        }

        /// <summary>Reads fields into the table on top until <paramref name="end"/> (or, inside a group, its end tag).</summary>
        /// <param name="fillAfter">The table's defaults were left for here: set those of the fields not read.</param>
        private void ReadFields(LuaState s, nint L, PbType type, ref int pos, int end, int group, bool fillAfter)
        {
            // One bit per field index read so far. C# takes the shift count modulo 64, so the bits
            // are ambiguous for larger types; they are used only with fillAfter, which
            // PushTypeTable grants to types of at most 64 fields.
            var seen = 0UL;
            if (++_decodeDepth > MaxDepth)
            {
                throw new PbException("message too many levels");
            }
            // Parent messages keep their tables on the Lua stack while a child is read, so each
            // level reserves its own slots.
            lua_checkstack(L, 8);
            var table = lua_gettop(L);
            // Without a metatable (the tables decode makes itself, in every mode but use_default_metatable),
            // lua_setfield sets as lua_rawset does, in one call instead of two.
            var plain = lua_getmetatable(L, table) == 0;
            // lua_getmetatable pushes the metatable when there is one and nothing otherwise, so
            // only this case has something to drop.
            if (!plain)
            {
                lua_settop(L, table);
            }
            while (pos < end)
            {
                // lua-protobuf stops at a tag it cannot read, as at the end of the data.
                if (!TryVarint(ref pos, end, out var tag))
                {
                    break;
                }
                // The low three bits are the wire type and the rest is the field number: tag 0x12
                // (18) gives wire type 2 and number 2.
                var wire = (int)(tag & 7);
                var number = (int)(tag >> 3);
                // A group has no length, so its end tag is what finishes it. With group 0 an end
                // tag is not accepted here and ends as an error in Skip or CheckWire.
                if (wire == 4 && group != 0)
                {
                    if (number != group)
                    {
                        throw new PbException($"unmatched group end (expected {group}, got {number}) at offset {pos + 1}");
                    }
                    if (fillAfter)
                    {
                        SetDefaultFields(s, L, type, useField: true, skip: seen);
                    }
                    _decodeDepth--;
                    return;
                }
                // Number 0 and numbers that turn negative in the cast are treated like unknown
                // fields: their value is skipped according to the wire type.
                var field = number > 0 ? type.FindField(number) : null;
                if (field is null)
                {
                    Skip(ref pos, end, wire, number);
                    continue;
                }
                // Marked for every known field, including collections, so the later fill does not
                // replace a decoded list or map with an empty one.
                seen |= 1UL << field.Index;
                if (field.IsMap)
                {
                    CheckWire(field, wire, 2, pos);
                    // Puts the map at table + 1, where ReadMapEntry expects it on top. Each entry
                    // arrives as its own field, so the same map is fetched again for the next one.
                    FetchTable(L, table, field);
                    ReadMapEntry(s, L, field, ref pos, end);
                    lua_settop(L, table);
                }
                else if (field.IsRepeated)
                {
                    // The wire type decides, not the declaration: a packable field is read as a
                    // run when it arrives with wire type 2 and as single elements otherwise, so
                    // both encodings are accepted and may be mixed.
                    if (wire == 2 && field.IsPackable)
                    {
                        var inner = ReadLength(ref pos, end);
                        var stop = pos + inner;
                        // A list made here is made to the size of the run, so its elements go straight into its
                        // array part: no regrowing, and a store that cannot allocate.
                        var count = PackedCount(field, pos, stop);
                        // Only a list made here has the presized slots. An existing list gives
                        // room 0, which sends its values through lua_rawseti. An empty run still
                        // leaves an empty list in the table.
                        var room = FetchTable(L, table, field, count) ? count : 0;
                        var list = table + 1;
                        // Values are appended to what earlier runs or single elements left: with 3
                        // present, the next one goes to index 4.
                        var n = (int)lua_objlen(L, list);
                        if (room > 0 && n == 0 && field.FieldType is PbFieldType.Int32 or PbFieldType.UInt32 or PbFieldType.SInt32)
                        {
                            // The fast loop numbers from 1, which is why the condition above asks
                            // for a list that is still empty.
                            ReadPackedInt32s(L, field.FieldType, list, ref pos, stop, room);
                            lua_settop(L, table);
                            continue;
                        }
                        while (pos < stop)
                        {
                            ReadRaw(s, L, field, ref pos, stop);
                            if (++n <= room)
                            {
                                lua_rawseti_array(L, list, n);
                            }
                            else
                            {
                                lua_rawseti(L, list, n);
                            }
                        }
                        lua_settop(L, table);
                        continue;
                    }
                    FetchTable(L, table, field);
                    {
                        var list = table + 1;
                        // The length is taken before ReadRaw pushes the element and again for each
                        // occurrence, since unpacked elements come under separate tags, possibly
                        // with other fields between them.
                        var n = (int)lua_objlen(L, list);
                        CheckWire(field, wire, WireOf(field), pos);
                        ReadRaw(s, L, field, ref pos, end);
                        lua_rawseti(L, list, n + 1);
                    }
                    lua_settop(L, table);
                }
                else
                {
                    CheckWire(field, wire, WireOf(field), pos);
                    // Stores the member's name under the oneof's name, so a script can tell which
                    // one was sent: for a oneof kind with member text, the table gets kind =
                    // "text" beside the value of text.
                    if (field.OneofUtf8 is { } oneof)
                    {
                        PushName(L, field);
                        if (plain)
                        {
                            SetField(L, table, field.OneofZ!);
                        }
                        else
                        {
                            fixed (byte* p = oneof)
                            {
                                lua_pushlstring(L, p, (nuint)oneof.Length);
                            }
                            lua_insert(L, -2);
                            lua_rawset(L, table);
                        }
                    }
                    // Both branches store under the field's name, so a field sent twice keeps its
                    // last value. The second uses lua_rawset to bypass the metatable, and
                    // therefore pushes the key before the value is read.
                    if (plain)
                    {
                        ReadRaw(s, L, field, ref pos, end);
                        SetField(L, table, field.NameZ);
                    }
                    else
                    {
                        PushName(L, field);
                        ReadRaw(s, L, field, ref pos, end);
                        lua_rawset(L, table);
                    }
                }
            }
            // A group that ends properly returns from inside the loop, so arriving here means that
            // the data ran out, or a tag was unreadable, before its end tag.
            if (group != 0)
            {
                throw new PbException($"unfinished group (number {group}) at offset {pos + 1}");
            }
            // SetDefaultFields stores relative to the top of the stack, so the message's table
            // must be on top again. That is why each branch of the loop pops or resets what it
            // pushed.
            if (fillAfter)
            {
                SetDefaultFields(s, L, type, useField: true, skip: seen);
            }
            _decodeDepth--;
        }

        /// <summary>Pushes the field's list or map, making it (with room for <paramref name="size"/> elements) when absent; true when made.</summary>
        private bool FetchTable(nint L, int table, PbField field, int size = 0)
        {
            // The raw read sees only the message's own entry, so a list reachable only through a
            // metatable is not mistaken for it and appended to.
            PushName(L, field);
            lua_rawget(L, table);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                return false;
            }
            lua_settop(L, -2);
            lua_createtable(L, size, 0);
            SetCollectionMetatable(L, field.IsMap);
            // A copy of the new table is stored and the table itself stays on top, so both
            // outcomes leave the collection at the same stack position for the caller.
            PushName(L, field);
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
            return true;
        }

        /// <summary>
        /// A packed run of 32-bit varints into a list just made with <paramref name="room"/> slots: the loop of
        /// <see cref="ReadRaw"/> for one type, without its per-value dispatch.
        /// </summary>
        private void ReadPackedInt32s(nint L, PbFieldType type, int list, ref int pos, int stop, int room)
        {
            var n = 0;
            while (pos < stop)
            {
                var v = Varint(ref pos, stop);
                // Int32 and UInt32 keep the low 32 bits, so -1 sent as a ten-byte varint is -1
                // again. SInt32 undoes zigzag: 0, 1, 2, 3 become 0, -1, 1, -2. These conversions
                // must agree with those in ReadRaw, or a list would read differently depending on
                // how it was sent.
                double value = type switch
                {
                    PbFieldType.Int32 => (int)v,
                    PbFieldType.UInt32 => (uint)v,
                    _ => (int)((uint)v >> 1) ^ -(int)((uint)v & 1),
                };
                lua_pushnumber(L, value);
                // lua_rawseti_array may be used only for slots that lua_createtable reserved; an
                // index past room takes the ordinary store, which can grow the table.
                if (++n <= room)
                {
                    lua_rawseti_array(L, list, n);
                }
                else
                {
                    lua_rawseti(L, list, n);
                }
            }
        }

        /// <summary>The number of values in a packed run: its varints' last bytes, or its length over the fixed size.</summary>
        private int PackedCount(PbField field, int pos, int stop)
        {
            // Only a size estimate: pos is passed by value and nothing is checked here. Ten bytes
            // of Fixed32 count as 2, and the read of the leftover two bytes then throws.
            switch (field.WireType)
            {
                case Google.Protobuf.WireFormat.WireType.Fixed32:
                    return (stop - pos) / 4;
                case Google.Protobuf.WireFormat.WireType.Fixed64:
                    return (stop - pos) / 8;
                default:
                    var count = 0;
                    for (var p = _data + pos; p < _data + stop; p++)
                    {
                        // A varint's last byte is the one below 0x80, so 01 96 01 counts as two
                        // values, 1 and 150.
                        count += *p < 0x80 ? 1 : 0;
                    }
                    return count;
            }
        }

        /// <summary>
        /// Reads one key and value pair into the map on top of the stack. The entry is a small
        /// message with the key as field 1 and the value as field 2, in either order.
        /// </summary>
        private void ReadMapEntry(LuaState s, nint L, PbField field, ref int pos, int end)
        {
            var length = ReadLength(ref pos, end);
            var stop = pos + length;
            var map = lua_gettop(L);
            // Reserves map + 1 for the key and map + 2 for the value, so a field number is also
            // its slot's offset. The numbers 1 and 2 serve as mask bits as well, and 3 means that
            // both are filled.
            lua_pushnil(L);
            lua_pushnil(L);
            var mask = 0;
            var entry = field.Type!;
            while (pos < stop)
            {
                if (!TryVarint(ref pos, stop, out var tag))
                {
                    break;
                }
                var n = (int)(tag >> 3);
                var part = n is 1 or 2 ? entry.FindField(n) : null;
                if (part is null)
                {
                    Skip(ref pos, stop, (int)(tag & 7), n);
                    continue;
                }
                CheckWire(part, (int)(tag & 7), WireOf(part), pos);
                ReadRaw(s, L, part, ref pos, stop);
                lua_replace(L, map + n);
                mask |= n;
            }
            // An unreadable tag ends the entry early; jumping to its end lets the caller go on
            // with the next field.
            pos = stop;
            // A part that was not sent gets its default, as proto3 whatever the file's syntax. For
            // a map of int32 to int32, the entry bytes 10 05 hold only the value and store 5 under
            // key 0.
            for (var n = 1; n <= 2; n++)
            {
                if ((mask & n) == 0 && entry.FindField(n) is { } part)
                {
                    if (part.IsMessage && part.Type is { } valueType)
                    {
                        // No fields are read into this table afterwards, so canDefer stays false
                        // and its defaults are set at once.
                        PushTypeTable(s, L, valueType);
                    }
                    else if (!PushFieldDefault(s, L, part, proto3: true))
                    {
                        continue;
                    }
                    lua_replace(L, map + n);
                    mask |= n;
                }
            }
            // Otherwise the entry is dropped: storing it could use a nil key, which Lua rejects.
            // What remains on the stack is removed by the caller's lua_settop.
            if (mask == 3)
            {
                lua_rawset(L, map);
            }
        }

        /// <summary>Reads one value of the field's type (wire type already checked) and pushes it.</summary>
        private void ReadRaw(LuaState s, nint L, PbField field, ref int pos, int end)
        {
            // Each case pushes exactly one value, nil included, because the callers store whatever
            // is on top. pos ends just after the value.
            switch (field.FieldType)
            {
                case PbFieldType.Int32:
                    lua_pushnumber(L, (int)Varint(ref pos, end));
                    return;
                case PbFieldType.UInt32:
                    lua_pushnumber(L, (uint)Varint(ref pos, end));
                    return;
                case PbFieldType.SInt32:
                    var z32 = (uint)Varint(ref pos, end);
                    lua_pushnumber(L, (int)(z32 >> 1) ^ -(int)(z32 & 1));
                    return;
                case PbFieldType.Int64:
                    // A Lua number is a double, exact for whole numbers only up to 2^53, so 64-bit
                    // values go through PushSigned and PushInteger instead of lua_pushnumber.
                    PushSigned(L, (long)Varint(ref pos, end));
                    return;
                case PbFieldType.UInt64:
                    PushInteger(L, Varint(ref pos, end), negative: false);
                    return;
                case PbFieldType.SInt64:
                    var z64 = Varint(ref pos, end);
                    PushSigned(L, (long)(z64 >> 1) ^ -(long)(z64 & 1));
                    return;
                case PbFieldType.Bool:
                    lua_pushboolean(L, Varint(ref pos, end) != 0 ? 1 : 0);
                    return;
                case PbFieldType.Enum:
                    // Enums travel as varints of up to 64 bits and are cut to their low 32. The
                    // hook runs after the push, with the value on top, and only when the enum's
                    // type is known.
                    var number = (long)Varint(ref pos, end);
                    if (field.Type is { } enumType)
                    {
                        PushEnum(L, enumType, (int)number == number ? number : (int)number);
                        CallDecodeHook(L, enumType);
                    }
                    else
                    {
                        lua_pushnumber(L, (int)number);
                    }
                    return;
                case PbFieldType.Fixed32:
                    lua_pushnumber(L, Fixed32(ref pos, end));
                    return;
                case PbFieldType.SFixed32:
                    lua_pushnumber(L, (int)Fixed32(ref pos, end));
                    return;
                case PbFieldType.Float:
                    lua_pushnumber(L, BitConverter.UInt32BitsToSingle(Fixed32(ref pos, end)));
                    return;
                case PbFieldType.Fixed64:
                    PushInteger(L, Fixed64(ref pos, end), negative: false);
                    return;
                case PbFieldType.SFixed64:
                    PushSigned(L, (long)Fixed64(ref pos, end));
                    return;
                case PbFieldType.Double:
                    lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed64(ref pos, end)));
                    return;
                case PbFieldType.String or PbFieldType.Bytes:
                    var length = ReadLength(ref pos, end);
                    // ReadLength has checked that the bytes lie before end, so Lua can copy them
                    // straight out of the pinned data.
                    lua_pushlstring(L, _data + pos, (nuint)length);
                    pos += length;
                    return;
                case PbFieldType.Group:
                    if (field.Type is not { } groupType)
                    {
                        // The group's content still has to be walked to find its end tag. The nil
                        // then makes the caller's store leave no entry.
                        Skip(ref pos, end, 3, field.Number);
                        lua_pushnil(L);
                        return;
                    }
                    var groupFill = PushTypeTable(s, L, groupType, canDefer: true);
                    // The group gets the parent's end as its limit, since its own is unknown; its
                    // field number tells ReadFields which end tag to wait for.
                    ReadFields(s, L, groupType, ref pos, end, field.Number, groupFill);
                    CallDecodeHook(L, groupType);
                    return;
                default:
                    var size = ReadLength(ref pos, end);
                    var stop = pos + size;
                    if (field.Type is not { } messageType)
                    {
                        lua_pushnil(L);
                    }
                    else
                    {
                        var fill = PushTypeTable(s, L, messageType, canDefer: true);
                        ReadFields(s, L, messageType, ref pos, stop, 0, fill);
                        CallDecodeHook(L, messageType);
                    }
                    // Skips the body of a message without a known type, and also whatever is left
                    // when the nested read stopped at an unreadable tag.
                    pos = stop;
                    return;
            }
        }

        /// <summary>
        /// Gives the wire type of a single element; a packed run, which has wire type 2, is handled
        /// before this is asked.
        /// </summary>
        private static int WireOf(PbField field) => field.IsGroup ? 3 : (int)field.WireType;

        /// <summary>
        /// Indexed by wire type. The last two entries have no name of their own but are needed,
        /// since a three-bit value can be 6 or 7 in malformed data.
        /// </summary>
        private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit", "6", "7"];

        private void CheckWire(PbField field, int wire, int expected, int pos)
        {
            // Called after the tag has been read, so the reported offset is that of the byte
            // following it: a mismatch on a one-byte tag at the very start reports offset 2.
            if (wire != expected)
            {
                throw new PbException(
                    $"type mismatch for {(field.Label == PbLabel.Packed ? "packed " : "")}{(field.IsRepeated ? "repeated " : "")}field '{field.Name}' at offset {pos + 1}, "
                    + $"{WireNames[expected]} expected for type {TypeWord(field)}, got {WireNames[wire]}");
            }
        }

        private static string TypeWord(PbField field) => PbSchemaReader.ScalarName(field.FieldType);

        private void Skip(ref int pos, int end, int wire, int number)
        {
            // Unknown fields are read with the same checks as known ones, so a truncated value
            // throws here too instead of moving pos past end.
            switch (wire)
            {
                case 0:
                    Varint(ref pos, end);
                    return;
                case 1:
                    Fixed64(ref pos, end);
                    return;
                case 2:
                    var length = ReadLength(ref pos, end);
                    pos += length;
                    return;
                case 5:
                    Fixed32(ref pos, end);
                    return;
                case 3:
                    while (true)
                    {
                        if (!TryVarint(ref pos, end, out var tag))
                        {
                            throw new PbException($"unfinished group (number {number}) at offset {pos + 1}");
                        }
                        if ((tag & 7) == 4)
                        {
                            if ((int)(tag >> 3) != number)
                            {
                                throw new PbException($"unmatched group end (expected {number}, got {tag >> 3}) at offset {pos + 1}");
                            }
                            return;
                        }
                        // Fields inside a skipped group are skipped in turn. A nested group
                        // recurses with its own number, so each end tag is matched with the
                        // innermost open group.
                        Skip(ref pos, end, (int)(tag & 7), (int)(tag >> 3));
                    }
                default:
                    throw new PbException($"invalid wire type {wire} at offset {pos + 1}");
            }
        }

        private bool TryVarint(ref int pos, int end, out ulong value)
        {
            var p = _data;
            var i = pos;
            // Shortcut for one-byte values, which covers the tags of fields 1 to 15.
            if (i < end && p[i] < 0x80)
            {
                value = p[i];
                pos = i + 1;
                return true;
            }
            value = 0;
            // Seven bits per byte, lowest first: 96 01 gives 0x16 + (1 << 7) = 150. The shift
            // limit allows ten bytes, enough for 64 bits.
            for (var shift = 0; shift < 64 && i < end; shift += 7)
            {
                var b = p[i++];
                value |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                {
                    pos = i;
                    return true;
                }
            }
            // pos has not moved, so the callers' errors point at the start of the bad varint. This
            // covers both data that ends too early and a tenth byte that still has its
            // continuation bit.
            return false;
        }

        private ulong Varint(ref int pos, int end)
            => TryVarint(ref pos, end, out var value) ? value : throw new PbException($"invalid varint value at offset {pos + 1}");

        private uint Fixed32(ref int pos, int end)
        {
            if (end - pos < 4)
            {
                throw new PbException($"invalid fixed32 value at offset {pos + 1}");
            }
            var v = *(uint*)(_data + pos);
            pos += 4;
            // The wire order is little-endian, so the bytes are swapped only on a big-endian
            // machine.
            return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        }

        private ulong Fixed64(ref int pos, int end)
        {
            if (end - pos < 8)
            {
                throw new PbException($"invalid fixed64 value at offset {pos + 1}");
            }
            var v = *(ulong*)(_data + pos);
            pos += 8;
            return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        }

        private int ReadLength(ref int pos, int end)
        {
            // Limiting the length to int.MaxValue makes the cast at the end lossless.
            if (!TryVarint(ref pos, end, out var length) || length > int.MaxValue)
            {
                throw new PbException($"invalid bytes length: {(int)length} (at offset {pos + 1})");
            }
            // With this check pos + length cannot pass end, which lets callers form their stop
            // position without checking again. pos is left at the first content byte; moving past
            // the content is up to the caller.
            if ((ulong)(end - pos) < length)
            {
                throw new PbException($"unfinished bytes (len {length} at offset {pos + 1})");
            }
            return (int)length;
        }
    }
}
