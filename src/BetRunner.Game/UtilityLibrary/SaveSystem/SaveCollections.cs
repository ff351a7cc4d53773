using System.Collections;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Makes the empty lists and tables a save is read into. Those of the value kinds the save format
/// writes (numbers, texts, vectors, colours...) are made by code compiled for them: the natively
/// compiled executable keeps no reflection data for the framework's collection constructors, and a
/// list made by reflection failed there ("no parameterless constructor"), losing the saved values.
/// Other kinds (a list of a game class, of lists) are made by reflection as before.
/// </summary>
internal static class SaveCollections
{
    private static readonly Dictionary<Type, Func<object>> Makers = Build();

    /// <summary>A new empty <paramref name="type"/>, a list or table class with a parameterless constructor.</summary>
    public static object New(Type type) =>
        Makers.TryGetValue(type, out var make) ? make() : Activator.CreateInstance(type)!;

    /// <summary>Whether <paramref name="type"/> is made by code compiled for it rather than by reflection.</summary>
    public static bool IsMadeByCompiledCode(Type type) => Makers.ContainsKey(type);

    private static Dictionary<Type, Func<object>> Build()
    {
        var makers = new Dictionary<Type, Func<object>>();
        Add<string>(makers);
        Add<bool>(makers);
        Add<sbyte>(makers);
        Add<byte>(makers);
        Add<short>(makers);
        Add<ushort>(makers);
        Add<int>(makers);
        Add<uint>(makers);
        Add<long>(makers);
        Add<ulong>(makers);
        Add<float>(makers);
        Add<double>(makers);
        Add<DateTime>(makers);
        Add<Vector2>(makers);
        Add<Vector3>(makers);
        Add<Vector4>(makers);
        Add<Quaternion>(makers);
        Add<Color>(makers);
        Add<Vector2Int>(makers);
        Add<Rect>(makers);
        Add<Bounds>(makers);
        Add<object>(makers);
        return makers;
    }

    // A list of T and the tables from texts and from whole numbers to T.
    private static void Add<T>(Dictionary<Type, Func<object>> makers)
    {
        makers[typeof(List<T>)] = static () => new List<T>();
        makers[typeof(Dictionary<string, T>)] = static () => new Dictionary<string, T>();
        makers[typeof(Dictionary<int, T>)] = static () => new Dictionary<int, T>();
    }

    /// <summary>The new empty list for <paramref name="type"/>.</summary>
    public static IList NewList(Type type) => (IList)New(type);

    /// <summary>The new empty table for <paramref name="type"/>.</summary>
    public static IDictionary NewDictionary(Type type) => (IDictionary)New(type);
}
