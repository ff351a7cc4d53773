using System.Numerics;
using System.Reflection;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using Color = BetRunner.Engine.Rendering.Color;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// General helpers of the utility library, in groups: math, random numbers, vectors, physics,
/// type lookup and debug drawing. Angles are in radians unless a name says degrees. Random draws
/// take the scene's seeded source, so a seeded run draws the same numbers every time.
/// </summary>
public static class GameHelpers
{
    public static class Math
    {
        /// <summary>Maps a value from one range onto another, without clamping.</summary>
        public static float ReMap(float value, float originalMin, float originalMax, float newMin, float newMax) =>
            (value - originalMin) / (originalMax - originalMin) * (newMax - newMin) + newMin;
    }

    public static class Random
    {
        public static Vector2 OnUnitCircle(RandomSource random)
        {
            var angle = random.Range(0f, MathF.Tau);
            return Vector2.Normalize(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }

        public static int Sign(RandomSource random) => random.Value < 0.5f ? -1 : 1;

        public static bool Bool(RandomSource random) => random.Value < 0.5f;

        /// <summary>A normal deviate by the polar method.</summary>
        public static float GetGaussianDistributedRandom(RandomSource random, float mean, float sigma)
        {
            float u, s;
            do
            {
                u = 2f * random.Value - 1f;
                var v = 2f * random.Value - 1f;
                s = u * u + v * v;
            }
            // s = 0 would take the log of 0; the method needs a point strictly inside the circle and off its centre.
            while (s >= 1f || s <= 0f);

            return u * MathF.Sqrt(-2f * MathF.Log(s) / s) * sigma + mean;
        }

        /// <summary>A deviate centred in the range with a seventh of it as spread, clamped to the range.</summary>
        public static float GetGaussianDistributedRange(RandomSource random, float min, float max) =>
            System.Math.Clamp(GetGaussianDistributedRandom(random, (min + max) / 2f, (max - min) / 7f), System.Math.Min(min, max), System.Math.Max(min, max));
    }

    public static class Vector
    {
        public static float DistanceXY(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

        public static float DistanceXZ(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

        public static Vector3 AngleToDirectionXY(float radians) => Vector3.Normalize(new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f));

        public static Vector3 AngleToDirectionXZ(float radians) => Vector3.Normalize(new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians)));

        public static float DirectionXYToAngle(Vector3 direction) => MathF.Atan2(direction.Y, direction.X);

        public static float DirectionXZToAngle(Vector3 direction) => MathF.Atan2(direction.Z, direction.X);

        public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Quaternion rotation) =>
            pivot + Vector3.Transform(point - pivot, rotation);

        /// <summary>The same with Euler angles in degrees.</summary>
        public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 eulerDegrees) =>
            RotatePointAroundPivot(point, pivot, MathEx.Euler(eulerDegrees));

        /// <summary>A figure-eight traced once as <paramref name="factor"/> runs from 0 to 1.</summary>
        public static Vector2 SampleFromEightShape(Vector2 shapeSize, float factor) =>
            new(shapeSize.X * MathF.Sin(MathF.Tau * factor), -shapeSize.Y * MathF.Sin(2f * MathF.Tau * factor));
    }

    public static class Physics
    {
        /// <summary>
        /// Where the segments a1-a2 and b1-b2 cross in the x-z plane; the hit's height follows
        /// segment a. Parallel segments (collinear ones included) never hit.
        /// </summary>
        public static bool LineLineIntersection(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, out Vector3 hitPosition)
        {
            hitPosition = Vector3.Zero;
            var r = a2 - a1;
            var q = b2 - b1;
            var c = b1 - a1;
            var d = r.X * q.Z - r.Z * q.X;
            if (d == 0f) return false;
            var t = (q.Z * c.X - q.X * c.Z) / d;
            var u = (r.Z * c.X - r.X * c.Z) / d;
            if (t < 0f || t > 1f || u < 0f || u > 1f) return false;
            hitPosition = a1 + t * r;
            return true;
        }
    }

    public static class Reflection
    {
        /// <summary>
        /// Every type of every loaded module deriving from one of the bases, in module and
        /// declaration order; a type deriving from two of them is listed twice. A module whose
        /// types cannot be read is skipped.
        /// </summary>
        public static List<Type> GetInheritedClassTypes(params Type[] baseTypes)
        {
            var result = new List<Type>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException)
                {
                    continue;
                }

                foreach (var type in types)
                    foreach (var baseType in baseTypes)
                        if (type != baseType && baseType.IsAssignableFrom(type)) result.Add(type);
            }

            return result;
        }

        /// <summary>An instance of the named type made with the given arguments; null when no loaded module has the type.</summary>
        public static T? CreateInstanceFromTypeName<T>(string typeFullName, params object?[] constructorParameters) where T : class =>
            CreateInstanceFromTypeName<T>(typeFullName, "", constructorParameters);

        /// <summary>
        /// The same, trying <paramref name="fallbackTypeFullName"/> (when not empty) if the first
        /// name is not found. The arguments are an array here, so a text argument of the first form
        /// is never taken for a fallback name.
        /// </summary>
        public static T? CreateInstanceFromTypeName<T>(string typeFullName, string fallbackTypeFullName, object?[] constructorParameters) where T : class
        {
            var type = FindType(typeFullName);
            if (type is null && !string.IsNullOrEmpty(fallbackTypeFullName)) type = FindType(fallbackTypeFullName);
            if (type is null) return null;
            var instance = Activator.CreateInstance(type, constructorParameters);
            return instance as T ?? throw new InvalidCastException($"{type.FullName} is not a {typeof(T).FullName}");
        }

        private static Type? FindType(string fullName)
        {
            if (string.IsNullOrEmpty(fullName)) return null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                var type = assembly.GetType(fullName, throwOnError: false);
                if (type is not null) return type;
            }

            return null;
        }
    }

    /// <summary>Shapes drawn as lines over the running game, each with a colour and a duration in game seconds (0: this frame).</summary>
    public static class Debug
    {
        public static void DrawLine(Scene scene, Vector3 start, Vector3 end, Color color, float duration = 0f) =>
            scene.GetFeature<DebugLines>().Add(start, end, color, duration);

        public static void DrawCircle(Scene scene, Vector3 center, Vector3 normal, float radius, Color color, float duration, int segmentCount)
        {
            if (segmentCount <= 0) return;
            var (axis1, axis2) = CircleAxes(normal);
            var previous = CirclePoint(center, radius, axis1, axis2, 0, segmentCount);
            for (var i = 1; i <= segmentCount; i++)
            {
                var next = CirclePoint(center, radius, axis1, axis2, i, segmentCount);
                DrawLine(scene, previous, next, color, duration);
                previous = next;
            }
        }

        /// <summary>A triangle facing the main camera; nothing without a main camera.</summary>
        public static void DrawArrowTip(Scene scene, Vector3 bottomPoint, Vector3 direction, float width, float length, Color color, float duration)
        {
            var camera = scene.GetFeature<RenderWorld>().MainCamera;
            if (camera is null) return;
            var side = Vector3.Cross(direction, camera.Transform.Forward);
            side = side.LengthSquared() > 0f ? Vector3.Normalize(side) : Vector3.Zero;
            var left = bottomPoint - side * width / 2f;
            var right = bottomPoint + side * width / 2f;
            var apex = bottomPoint + direction * length;
            DrawLine(scene, left, right, color, duration);
            DrawLine(scene, right, apex, color, duration);
            DrawLine(scene, apex, left, color, duration);
        }

        public static void DrawArrow(Scene scene, Vector3 pivot, Vector3 direction, float length, float tipSize, Color color, float duration)
        {
            if (length < tipSize)
            {
                Log.Error("Gizmo Helper DrawArrow : Tip size can't be smaller than length!");
                return;
            }

            var dir = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Zero;
            var end = pivot + dir * (length - tipSize);
            DrawLine(scene, pivot, end, color, duration);
            DrawArrowTip(scene, end, direction, tipSize, tipSize, color, duration);
        }

        /// <summary>The 12 edges of the box.</summary>
        public static void DrawBounds(Scene scene, Bounds bounds, Color color, float duration)
        {
            var min = bounds.Min;
            var max = bounds.Max;
            Span<Vector3> c =
            [
                new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
                new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
            ];
            for (var i = 0; i < 4; i++)
            {
                DrawLine(scene, c[i], c[(i + 1) % 4], color, duration);
                DrawLine(scene, c[4 + i], c[4 + (i + 1) % 4], color, duration);
                DrawLine(scene, c[i], c[4 + i], color, duration);
            }
        }

        internal static (Vector3 Axis1, Vector3 Axis2) CircleAxes(Vector3 normal)
        {
            var n = Vector3.Normalize(normal);
            var first = MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) >= 0.95f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
            first = Vector3.Normalize(first);
            return (first, Vector3.Cross(n, first));
        }

        private static Vector3 CirclePoint(Vector3 center, float radius, Vector3 axis1, Vector3 axis2, int i, int n)
        {
            var a = MathF.Tau * i / n;
            return center + radius * (MathF.Sin(a) * axis1 + MathF.Cos(a) * axis2);
        }
    }

    /// <summary>
    /// The debug shapes without colour or duration. There is no editor view here, so they are
    /// drawn over the game for one frame in white; texts draw nothing, as in a device build.
    /// </summary>
    public static class Gizmo
    {
        public static void DrawCircle(Scene scene, Vector3 center, Vector3 normal, float radius, int segmentCount) =>
            Debug.DrawCircle(scene, center, normal, radius, Color.White, 0f, segmentCount);

        public static void DrawArrowTip(Scene scene, Vector3 bottomPoint, Vector3 direction, float width, float length) =>
            Debug.DrawArrowTip(scene, bottomPoint, direction, width, length, Color.White, 0f);

        public static void DrawArrow(Scene scene, Vector3 pivot, Vector3 direction, float length, float tipSize) =>
            Debug.DrawArrow(scene, pivot, direction, length, tipSize, Color.White, 0f);

        public static void DrawText(string text)
        {
        }

        public static void DrawText(string text, Color color)
        {
        }

        public static void DrawText(string text, Color color, int size)
        {
        }
    }
}
