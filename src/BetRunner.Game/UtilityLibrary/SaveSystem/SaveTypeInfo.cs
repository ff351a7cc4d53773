using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>How a value of a given type is written and read.</summary>
internal enum SaveValueKind
{
    Object,
    String,
    Boolean,
    Enum,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    DateTime,
    Nullable,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Vector2Int,
    Rect,
    Bounds,
    Dictionary,
    Sequence,
    AnyValue,

    /// <summary>A kind the writer has no form for (its state is not in public fields): refused, never written as <c>{}</c>.</summary>
    Unsupported,
}

/// <summary>
/// One saved member of a type, with what reading and writing need to know about it: a public
/// field, or a public static property of a save class (whose value lives in the game session).
/// </summary>
internal sealed class SaveField
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SaveField(FieldInfo field)
    {
        _field = field;
        DeclaringType = field.DeclaringType!;
        Name = field.Name;
        FieldType = field.FieldType;
        IsStatic = field.IsStatic;
        CanAssign = !(field.IsStatic && field.IsInitOnly);
        QuotedName = SaveSystemSerializer.QuoteText(field.Name);
    }

    public SaveField(PropertyInfo property)
    {
        _property = property;
        DeclaringType = property.DeclaringType!;
        Name = property.Name;
        FieldType = property.PropertyType;
        IsStatic = true;
        CanAssign = property.SetMethod is { IsPublic: true };
        QuotedName = SaveSystemSerializer.QuoteText(property.Name);
    }

    public string Name { get; }

    /// <summary>The type that declares the member, for messages that name it.</summary>
    public Type DeclaringType { get; }

    public Type FieldType { get; }

    public bool IsStatic { get; }

    /// <summary>Static read-only members cannot be assigned at run time; they are written but never read back.</summary>
    public bool CanAssign { get; }

    /// <summary>The written member name: the member's name as a JSON text, quotes included.</summary>
    public string QuotedName { get; }

    public object? GetValue(object? target) =>
        _field is not null ? _field.GetValue(IsStatic ? null : target) : _property!.GetValue(null);

    public void SetValue(object? target, object? value)
    {
        if (_field is not null) _field.SetValue(IsStatic ? null : target, value);
        else _property!.SetValue(null, value);
    }
}

/// <summary>The saved fields of a type, in declaration order and grouped by name, worked out once per type.</summary>
internal sealed class SaveTypeInfo
{
    private static readonly ConcurrentDictionary<Type, SaveTypeInfo> Cache = new();
    private static readonly ConcurrentDictionary<Type, SaveValueKind> KindCache = new();

    private SaveTypeInfo(Type type)
    {
        Type = type;
        IsSaveClass = type.IsDefined(typeof(SaveDefinitionClassAttribute), inherit: true);
        Fields = CollectFields(type, IsSaveClass);
        HasInstanceFields = Fields.Any(f => !f.IsStatic);
        ByName = Fields.GroupBy(f => f.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    public Type Type { get; }

    /// <summary>
    /// Save classes keep their state in static members (fields, or properties whose values live in
    /// the game session), so theirs are saved; other objects save instance fields only.
    /// </summary>
    public bool IsSaveClass { get; }

    public SaveField[] Fields { get; }

    public bool HasInstanceFields { get; }

    public Dictionary<string, SaveField[]> ByName { get; }

    public static SaveTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new SaveTypeInfo(t));

    public static SaveValueKind KindOf(Type type) => KindCache.GetOrAdd(type, Classify);

    /// <summary>True for the engine value kinds that have their own fixed member names.</summary>
    public static bool IsEngineValue(SaveValueKind kind) =>
        kind is SaveValueKind.Vector2 or SaveValueKind.Vector3 or SaveValueKind.Vector4 or SaveValueKind.Quaternion or SaveValueKind.Color
            or SaveValueKind.Vector2Int or SaveValueKind.Rect or SaveValueKind.Bounds;

    private static SaveField[] CollectFields(Type type, bool includeStatic)
    {
        // Base classes first, each class's own fields in declaration (metadata) order, then a save
        // class's static properties in declaration order.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var result = new List<SaveField>();
        foreach (var t in chain)
        {
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            if (includeStatic) flags |= BindingFlags.Static;
            foreach (var f in InDeclarationOrder(t.GetFields(flags)))
            {
                if (f.IsLiteral) continue;
                result.Add(new SaveField(f));
            }

            if (!includeStatic) continue;
            foreach (var p in InDeclarationOrder(t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                result.Add(new SaveField(p));
            }
        }

        return [.. result];
    }

    /// <summary>
    /// A class's members in declaration order: their metadata tokens, where the runtime has them
    /// (the JIT runtime lists members in an order of its own); the natively compiled executable has
    /// no tokens and lists them in declaration order already.
    /// </summary>
    private static T[] InDeclarationOrder<T>(T[] members) where T : MemberInfo
    {
        foreach (var m in members)
            if (!m.HasMetadataToken()) return members;
        var keys = new int[members.Length];
        for (var i = 0; i < members.Length; i++) keys[i] = members[i].MetadataToken;
        Array.Sort(keys, members);
        return members;
    }

    private static SaveValueKind Classify(Type type)
    {
        if (type == typeof(string)) return SaveValueKind.String;
        if (type == typeof(object)) return SaveValueKind.AnyValue;
        if (type.IsEnum) return SaveValueKind.Enum;
        if (Nullable.GetUnderlyingType(type) is not null) return SaveValueKind.Nullable;
        if (type == typeof(bool)) return SaveValueKind.Boolean;
        if (type == typeof(sbyte)) return SaveValueKind.SByte;
        if (type == typeof(byte)) return SaveValueKind.Byte;
        if (type == typeof(short)) return SaveValueKind.Int16;
        if (type == typeof(ushort)) return SaveValueKind.UInt16;
        if (type == typeof(int)) return SaveValueKind.Int32;
        if (type == typeof(uint)) return SaveValueKind.UInt32;
        if (type == typeof(long)) return SaveValueKind.Int64;
        if (type == typeof(ulong)) return SaveValueKind.UInt64;
        if (type == typeof(float)) return SaveValueKind.Single;
        if (type == typeof(double)) return SaveValueKind.Double;
        if (type == typeof(DateTime)) return SaveValueKind.DateTime;
        if (type == typeof(Vector2)) return SaveValueKind.Vector2;
        if (type == typeof(Vector3)) return SaveValueKind.Vector3;
        if (type == typeof(Vector4)) return SaveValueKind.Vector4;
        if (type == typeof(Quaternion)) return SaveValueKind.Quaternion;
        if (type == typeof(Color)) return SaveValueKind.Color;
        if (type == typeof(Vector2Int)) return SaveValueKind.Vector2Int;
        if (type == typeof(Rect)) return SaveValueKind.Rect;
        if (type == typeof(Bounds)) return SaveValueKind.Bounds;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type) || type.IsPointer || type.IsByRef
            || type == typeof(IntPtr) || type == typeof(UIntPtr))
            return SaveValueKind.Unsupported;
        if (IsDictionaryType(type)) return SaveValueKind.Dictionary;
        if (type.IsArray && type.GetArrayRank() != 1) return SaveValueKind.Unsupported;
        if (typeof(IEnumerable).IsAssignableFrom(type)) return SaveValueKind.Sequence;
        return HoldsStateOutsidePublicFields(type) ? SaveValueKind.Unsupported : SaveValueKind.Object;
    }

    /// <summary>
    /// True for an object kind without public instance fields that still has state (private fields
    /// or public properties), such as decimal, char, Guid or a record with properties: writing its
    /// public fields would save <c>{}</c> and lose the value.
    /// </summary>
    private static bool HoldsStateOutsidePublicFields(Type type)
    {
        const BindingFlags any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        if (type.IsPrimitive || type == typeof(decimal)) return true;
        if (type.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0) return false;
        if (type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.CanRead && p.GetIndexParameters().Length == 0)) return true;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            if (t.GetFields(any | BindingFlags.DeclaredOnly).Length > 0) return true;
        return false;
    }

    private static bool IsDictionaryType(Type type)
    {
        if (typeof(IDictionary).IsAssignableFrom(type)) return true;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) return true;
        }

        return false;
    }
}
