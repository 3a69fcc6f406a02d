/*
 * Reads scalars and short number lists into boxed .NET values. TryPlain does the parsing and
 * reports failure by its result, while Plain and Numbers turn a failure into an error at the
 * field's place. Vector checks the list's length through Numbers, which reads each entry as a
 * float with TryPlain. Numbers are parsed with the invariant culture, so a file reads the same on
 * every machine.
 */
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using static Engine.Content.ContentNodes;

namespace Engine.Content;

/// <summary>Plain values and vectors from YAML scalars and lists, as content writes them.</summary>
internal static class ValueParser
{
    /// <summary>
    /// TypeFacts.Classify decides which types are Plain; a type added there needs its own branch in
    /// TryPlain, or each value for it is refused.
    /// </summary>
    public static bool IsPlain(Type t) => TypeFacts.Of(t).Kind == ValueKind.Plain;

    public static object Plain(ContentNode node, Type type, Where at)
    {
        if (TryPlain(node, type, out var value, out var expected)) return value!;
        throw at.Fail($"expected {expected}, found {Describe(node)}");
    }

    /// <summary>
    /// On failure value is null. The expected text is filled in either way, so that the caller can
    /// word its own error.
    /// </summary>
    public static bool TryPlain(ContentNode node, Type type, out object? value, out string expected)
    {
        value = null;
        expected = Expected(type);
        if (node is not ContentScalar scalar) return false;
        var text = scalar.Value;
        if (type == typeof(string))
        {
            // The scalar's text is taken as it stands, so 12 in a string field becomes "12".
            value = text;
            return true;
        }
        if (type == typeof(bool))
        {
            if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) value = true;
            else if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) value = false;
            // Still null when the text was neither word, so "yes" and "1" are refused.
            return value != null;
        }
        if (type == typeof(int))
        {
            // Text outside int's range fails instead of wrapping: 3000000000 is refused here but
            // accepted for a long. So is "1.5".
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
            return value != null;
        }
        if (type == typeof(long))
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) value = l;
            return value != null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // Exponents are allowed, so "1e3" gives 1000. The finite test is needed because "NaN"
            // and "Infinity" parse without error.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
            if (type == typeof(double))
            {
                value = d;
                return true;
            }
            // A number beyond float's range would arrive as infinity.
            var f = (float)d;
            if (!float.IsFinite(f)) return false;
            value = f;
            return true;
        }
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                // Names must match exactly, case included. Enum.Parse alone would also accept
                // numbers such as "2" and comma-separated names.
                if (name != text) continue;
                value = Enum.Parse(type, name);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Worded to fit between "expected" and "found" in messages; an enum lists all its names.
    /// </summary>
    public static string Expected(Type type)
    {
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type.IsEnum) return $"a {type.Name} ({string.Join(", ", Enum.GetNames(type))})";
        return type.Name;
    }

    public static object Vector(ContentNode node, Type type, Where at)
    {
        if (type == typeof(Color))
        {
            if (node is ContentScalar hex)
            {
                // The second test makes the leading # compulsory, so "FF8000" is refused whatever
                // TryParseHex makes of it.
                if (Color.TryParseHex(hex.Value, out var parsed) && (hex.Value).TrimStart().StartsWith('#')) return parsed;
                throw at.Fail($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {Describe(node)}");
            }
            var c = Numbers(node, 3, 4, at, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            // Three numbers mean an opaque colour: [1, 0, 0] gets alpha 1.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        if (type == typeof(Vector2))
        {
            var v = Numbers(node, 2, 2, at, "a list of 2 numbers [x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(node, 3, 3, at, "a list of 3 numbers [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(node, 4, 4, at, "a list of 4 numbers [x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        // Whatever type is left is treated as a rotation. Of the types classed as Vector that is
        // Quaternion alone, written as three angles, so a list of four numbers is refused.
        var e = Numbers(node, 3, 3, at, "Euler degrees [x, y, z]");
        return Angles.FromEuler(e[0], e[1], e[2]);
    }

    /// <summary>
    /// The result has exactly as many items as the list, which is how the colour branch tells
    /// whether alpha was written.
    /// </summary>
    public static float[] Numbers(ContentNode node, int min, int max, Where at, string expected)
    {
        if (node is not ContentList list || list.Items.Count < min || list.Items.Count > max)
            throw at.Fail($"expected {expected}, found {Describe(node)}");
        var values = new float[list.Items.Count];
        for (var i = 0; i < values.Length; i++)
        {
            // Places are counted from 1 in the message: in [1, x, 3] the fault is at place 2.
            if (!TryPlain(list.Items[i], typeof(float), out var v, out _))
                throw at.Fail($"expected {expected}, found {Describe(list.Items[i])} at place {i + 1}");
            // Unboxing needs the exact type, and TryPlain boxes a float, not a double, when asked
            // for float.
            values[i] = (float)v!;
        }
        return values;
    }
}
