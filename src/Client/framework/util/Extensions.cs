using System.Globalization;
using System.Numerics;

namespace Quiz.Client.Framework;

public static class StringExtension
{
    public static string[] SplitLines(this string text) =>
        text.Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.RemoveEmptyEntries);

    public static string ToCurrency(this int number) => number.ToString("N0", CultureInfo.CurrentCulture);
}

public static class VectorExtension
{
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 ToVector3(this Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>The vector read as the closed interval [x, y].</summary>
    public static bool ContainsPoint(this Vector2 v, float position) => v.X <= position && v.Y >= position;

    public static Vector2 RotateWithRadians(this Vector2 v, float r) =>
        new(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));

    public static Vector2 RotateWithDegree(this Vector2 v, float d) => v.RotateWithRadians(d * 0.017453292f);

    /// <summary>The vector in the frame whose x axis points at the target.</summary>
    public static Vector2 Rotate(this Vector2 v, Vector2 target)
    {
        var n = Vector2.Normalize(target);
        return new Vector2(v.X * n.X + v.Y * n.Y, v.Y * n.X - v.X * n.Y);
    }
}

/// <summary>Holders with no members; nothing uses them.</summary>
public static class XDefine
{
    public class Commonad
    {
    }

    public class Event
    {
    }

    public class UIPath
    {
    }
}

/// <summary>Marks a callback entered from native code; keeps nothing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MonoPInvokeCallbackAttribute : Attribute
{
    public MonoPInvokeCallbackAttribute(Type type)
    {
    }
}

public static class GraphicExtension
{
    /// <summary>Keeps the graphic's red, green and blue and sets its alpha.</summary>
    public static void SetAlpha(this Quiz.Engine.Graphic graphic, float alpha) =>
        graphic.Color = graphic.Color with { A = alpha };
}
