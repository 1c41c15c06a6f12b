namespace Lua.Protobuf;

/// <summary>
/// A loaded message, map entry or enum type. Its field and value tables are built once at load, so encoding and
/// decoding look fields up by number or name without reflection.
/// </summary>
public sealed class PbType
{
    private static readonly Dictionary<string, PbField> NoFieldNames = [];
    private static readonly Dictionary<string, int> NoValueNames = [];
    private static readonly Dictionary<int, string> NoValueNumbers = [];

    private Dictionary<string, PbField> _fieldsByName = NoFieldNames;
    private PbField?[] _denseFields = [];
    private Dictionary<int, PbField>? _sparseFields;
    private Dictionary<string, int> _valuesByName = NoValueNames;
    private Dictionary<int, string> _namesByNumber = NoValueNumbers;
    private Dictionary<int, byte[]> _utf8ByNumber = [];
    private PbField[] _ownFields = [];
    private PbField[] _extensions = [];

    internal PbType(string fullName, PbTypeKind kind)
    {
        FullName = fullName;
        Name = fullName[(fullName.LastIndexOf('.') + 1)..];
        Kind = kind;
    }

    /// <summary>The full name with a leading ".", e.g. ".game.Player".</summary>
    public string FullName { get; }

    /// <summary>The last part of the full name, e.g. "Player".</summary>
    public string Name { get; }

    public PbTypeKind Kind { get; }

    /// <summary>Declared in a file of proto3 syntax (lua-protobuf's "auto" default values apply to these).</summary>
    public bool IsProto3 { get; internal init; }

    /// <summary>Fields in declaration order, then the extensions attached to the message; empty for enums.</summary>
    public IReadOnlyList<PbField> Fields { get; private set; } = [];

    /// <summary>Enum values in declaration order; empty for messages.</summary>
    public IReadOnlyList<PbEnumValue> Values { get; private set; } = [];

    /// <summary>Fields ordered by number, the order they are written in.</summary>
    internal PbField[] FieldsByNumber { get; private set; } = [];

    public PbField? FindField(string name) => _fieldsByName.GetValueOrDefault(name);

    public PbField? FindField(int number)
    {
        if ((uint)number < (uint)_denseFields.Length)
        {
            return _denseFields[number];
        }

        return _sparseFields?.GetValueOrDefault(number);
    }

    public bool TryGetEnumNumber(string name, out int number) => _valuesByName.TryGetValue(name, out number);

    /// <summary>The name of an enum number; the first declared one when names alias a number.</summary>
    public string? GetEnumName(int number) => _namesByNumber.GetValueOrDefault(number);

    /// <summary><see cref="GetEnumName"/> as UTF-8, made once, for pushing as a Lua string.</summary>
    internal byte[]? GetEnumNameUtf8(int number) => _utf8ByNumber.GetValueOrDefault(number);

    /// <summary>The message's own fields (its descriptor's), extensions left out.</summary>
    internal IReadOnlyList<PbField> OwnFields => _ownFields;

    /// <summary>The extensions attached now, as <see cref="SetExtensions"/> last gave them.</summary>
    internal IReadOnlyList<PbField> Extensions => _extensions;

    /// <summary>Builds the field tables; returns an error text when the fields clash.</summary>
    internal string? SetFields(PbField[] fields)
    {
        var error = Build(fields);
        if (error is null)
        {
            _ownFields = fields;
            _extensions = [];
        }

        return error;
    }

    /// <summary>
    /// Rebuilds the field tables from the own fields and <paramref name="extensions"/>. An extension whose name or
    /// number one of the message's fields already has is left out: the message's own field wins.
    /// </summary>
    internal void SetExtensions(PbField[] extensions)
    {
        if (extensions.Length == 0 && _extensions.Length == 0)
        {
            return;
        }

        var names = new HashSet<string>(_ownFields.Select(f => f.Name), StringComparer.Ordinal);
        var numbers = new HashSet<int>(_ownFields.Select(f => f.Number));
        var kept = new List<PbField>(extensions.Length);
        foreach (var extension in extensions)
        {
            if (names.Add(extension.Name) && numbers.Add(extension.Number))
            {
                extension.DeclaringType = this;
                kept.Add(extension);
            }
        }

        _extensions = [.. kept];
        _ = Build([.. _ownFields, .. _extensions]);
    }

    /// <summary>Drops one of the message's own fields.</summary>
    internal void RemoveOwnField(PbField field)
    {
        if (Array.IndexOf(_ownFields, field) >= 0)
        {
            _ownFields = [.. _ownFields.Where(f => f != field)];
            _ = Build([.. _ownFields, .. _extensions]);
        }
    }

    private string? Build(PbField[] fields)
    {
        var byName = new Dictionary<string, PbField>(fields.Length, StringComparer.Ordinal);
        var byNumber = new Dictionary<int, PbField>(fields.Length);
        var maxNumber = 0;
        foreach (var field in fields)
        {
            if (!byName.TryAdd(field.Name, field))
            {
                return $"type {FullName}: field name '{field.Name}' is used twice";
            }

            if (!byNumber.TryAdd(field.Number, field))
            {
                return $"type {FullName}: field number {field.Number} is used twice";
            }

            maxNumber = Math.Max(maxNumber, field.Number);
        }

        // Most messages number their fields densely; an array lookup then beats hashing on every decoded tag.
        if (maxNumber <= 64 || maxNumber <= fields.Length * 4)
        {
            _denseFields = new PbField?[maxNumber + 1];
            _sparseFields = null;
            foreach (var field in fields)
            {
                _denseFields[field.Number] = field;
            }
        }
        else
        {
            _denseFields = [];
            _sparseFields = byNumber;
        }

        for (var i = 0; i < fields.Length; i++)
        {
            fields[i].Index = i;
        }

        Fields = fields;
        FieldsByNumber = [.. fields.OrderBy(f => f.Number)];
        _fieldsByName = byName;
        return null;
    }

    internal void SetValues(PbEnumValue[] values)
    {
        var byName = new Dictionary<string, int>(values.Length, StringComparer.Ordinal);
        var byNumber = new Dictionary<int, string>(values.Length);
        foreach (var value in values)
        {
            byName.TryAdd(value.Name, value.Number);
            byNumber.TryAdd(value.Number, value.Name);
        }

        Values = values;
        _valuesByName = byName;
        _namesByNumber = byNumber;
        _utf8ByNumber = byNumber.ToDictionary(p => p.Key, p => System.Text.Encoding.UTF8.GetBytes(p.Value));
    }
}
