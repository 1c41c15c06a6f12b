namespace Lua.Protobuf;

/// <summary>
/// The switches of <c>pb.option</c>, by lua-protobuf's names; each state starts with that module's defaults.
/// Options that would need decode or encode hooks are refused by name rather than accepted and ignored.
/// </summary>
internal sealed class PbOptions
{
    public enum Int64Form
    {
        /// <summary>A number; beyond 2^53, where a double would lose digits, a "#" decimal string.</summary>
        Number,

        /// <summary>A number within 32 bits, else a "#" decimal string.</summary>
        String,

        /// <summary>A number within 32 bits, else a "#0x" hexadecimal string.</summary>
        HexString,
    }

    public enum DefaultsForm
    {
        /// <summary>Copy for proto3 messages, nothing for the others.</summary>
        Auto,
        None,
        Copy,
        Metatable,
    }

    /// <summary>Enums decode as their numbers rather than their names.</summary>
    public bool EnumAsValue { get; private set; }

    public Int64Form Int64 { get; private set; }

    public DefaultsForm Defaults { get; private set; }

    /// <summary>An absent repeated or map field decodes as an empty table.</summary>
    public bool DecodeDefaultArray { get; private set; }

    /// <summary>An absent message field decodes as a table of that message's defaults.</summary>
    public bool DecodeDefaultMessage { get; private set; }

    public bool EncodeDefaultValues { get; private set; }

    /// <summary>pb.decode calls the decode hooks (<c>pb.hook</c>).</summary>
    public bool DecodeHooks { get; private set; }

    /// <summary>pb.encode calls the encode hooks (<c>pb.encode_hook</c>).</summary>
    public bool EncodeHooks { get; private set; }

    /// <summary>
    /// Applies one option by name. Returns true when the form of decoded values changed (tables built from the
    /// earlier form are stale). Throws <see cref="PbException"/> naming an option that is unknown or not implemented.
    /// </summary>
    public bool Set(string name)
    {
        var (enumAsValue, int64) = (EnumAsValue, Int64);
        switch (name)
        {
            case "enum_as_name":
                EnumAsValue = false;
                break;
            case "enum_as_value":
                EnumAsValue = true;
                break;
            case "int64_as_number":
                Int64 = Int64Form.Number;
                break;
            case "int64_as_string":
                Int64 = Int64Form.String;
                break;
            case "int64_as_hexstring":
                Int64 = Int64Form.HexString;
                break;
            case "auto_default_values":
                Defaults = DefaultsForm.Auto;
                break;
            case "no_default_values":
                Defaults = DefaultsForm.None;
                break;
            case "use_default_values":
                Defaults = DefaultsForm.Copy;
                break;
            case "use_default_metatable":
                Defaults = DefaultsForm.Metatable;
                break;
            case "decode_default_array":
                DecodeDefaultArray = true;
                break;
            case "no_decode_default_array":
                DecodeDefaultArray = false;
                break;
            case "decode_default_message":
                DecodeDefaultMessage = true;
                break;
            case "no_decode_default_message":
                DecodeDefaultMessage = false;
                break;
            case "encode_default_values":
                EncodeDefaultValues = true;
                break;
            case "no_encode_default_values":
                EncodeDefaultValues = false;
                break;

            // Fields are always written in number order, which both of these allow.
            case "encode_order" or "no_encode_order":
                break;

            case "enable_hooks":
                DecodeHooks = true;
                break;
            case "disable_hooks":
                DecodeHooks = false;
                break;
            case "enable_enchooks":
                EncodeHooks = true;
                break;
            case "disable_enchooks":
                EncodeHooks = false;
                break;
            default:
                throw Binding.LuaArgumentException.Bad(1, "invalid option '" + name + "'");
        }

        return enumAsValue != EnumAsValue || int64 != Int64;
    }
}
