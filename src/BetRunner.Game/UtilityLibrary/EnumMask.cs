using System.Reflection;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>Marks a flag-enumeration field to be shown as a multi-select mask by an editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumMaskAttribute : Attribute
{
}

/// <summary>Helpers for flag enumerations held in 32 bits.</summary>
public static class EnumMaskExtensions
{
    /// <summary>
    /// The names of the members sharing a bit with <paramref name="val"/>, in declaration order.
    /// A member of value 0 shares no bit and never appears; a combined member appears when any of
    /// its bits is set.
    /// </summary>
    public static List<string> ToNames<T>(this T val) where T : struct, Enum
    {
        var bits = ToInt(val);
        var names = new List<string>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var member = ToInt((T)field.GetValue(null)!);
            if ((member & bits) != 0) names.Add(field.Name);
        }

        return names;
    }

    public static string ToNamesStr<T>(this T val) where T : struct, Enum => string.Join(',', ToNames(val));

    /// <summary>True when every bit of <paramref name="val"/> is set in <paramref name="values"/>.</summary>
    public static bool IsIn<T>(this T values, T val) where T : struct, Enum
    {
        var v = ToInt(val);
        return (ToInt(values) & v) == v;
    }

    private static int ToInt<T>(T value) where T : struct, Enum => unchecked((int)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
}
