using System.Globalization;

namespace BetRunner.Engine.Content;

/// <summary>
/// Range checks for designer numbers. Each failure is a <see cref="DataFormatException"/> whose
/// message names the file, the field, the value found and the range allowed, so a designer can
/// fix the data without reading code.
/// </summary>
public static class DataRange
{
    /// <summary>
    /// <paramref name="value"/> must be finite and from <paramref name="min"/> to
    /// <paramref name="max"/>; with <paramref name="aboveMin"/> the minimum itself is excluded.
    /// <paramref name="unit"/> (" m", " s"...) follows the limits in the message.
    /// </summary>
    public static float Check(float value, string source, string field, float min, float max, string unit = "", bool aboveMin = false)
    {
        var inRange = float.IsFinite(value) && (aboveMin ? value > min : value >= min) && value <= max;
        if (inRange) return value;
        var limits = aboveMin ? $"above {Text(min)} and at most {Text(max)}{unit}" : $"from {Text(min)} to {Text(max)}{unit}";
        throw new DataFormatException($"{source}: \"{field}\" is {Text(value)}; it must be {limits}");
    }

    /// <summary><paramref name="value"/> must be from <paramref name="min"/> to <paramref name="max"/>; <paramref name="why"/> is added to the message.</summary>
    public static int Check(int value, string source, string field, int min, int max, string unit = "", string why = "")
    {
        if (value >= min && value <= max) return value;
        throw new DataFormatException($"{source}: \"{field}\" is {Text(value)}; it must be from {Text(min)} to {Text(max)}{unit}{why}");
    }

    /// <summary>Every component of <paramref name="value"/> must be finite and within ±<paramref name="limit"/>.</summary>
    public static System.Numerics.Vector3 Finite(System.Numerics.Vector3 value, string source, string field, float limit)
    {
        for (var i = 0; i < 3; i++)
        {
            var c = value[i];
            if (!float.IsFinite(c) || MathF.Abs(c) > limit)
                throw new DataFormatException($"{source}: \"{field}[{i}]\" is {Text(c)}; it must be a finite number from {Text(-limit)} to {Text(limit)}");
        }

        return value;
    }

    private static string Text(float value) =>
        float.IsPositiveInfinity(value) ? "too large (infinite as a float)" :
        float.IsNegativeInfinity(value) ? "too small (negative infinite as a float)" :
        value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
