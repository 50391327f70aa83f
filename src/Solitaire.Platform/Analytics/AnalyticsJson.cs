using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Solitaire.Platform.Analytics;

/// <summary>
/// An event's parameters as one JSON object whose values keep their types: integers are written as
/// integers, reals always with a decimal point or an exponent (42.0, never 42), texts as strings and
/// booleans as true or false. A real that is not a number or infinite has no JSON form and is
/// written as null.
/// </summary>
internal static class AnalyticsJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Parameters(AnalyticsParameter[] parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            foreach (AnalyticsParameter p in parameters)
            {
                w.WritePropertyName(p.Name);
                switch (p.Kind)
                {
                    case ParameterKind.Integer:
                        w.WriteNumberValue(p.Integer);
                        break;
                    case ParameterKind.Real:
                        WriteReal(w, p.Real.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(p.Real));
                        break;
                    default:
                        w.WriteStringValue(p.Text);
                        break;
                }
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The engine's data. Values of other types than 32-bit and 64-bit integers and reals, booleans
    /// and texts are written as their text, and <paramref name="oddValue"/> hears the key.
    /// </summary>
    public static string Data(KeyValuePair<string, object>[] data, Action<string, object> oddValue)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            foreach ((string key, object value) in data)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case int i:
                        w.WriteNumberValue(i);
                        break;
                    case long l:
                        w.WriteNumberValue(l);
                        break;
                    case float f:
                        WriteReal(w, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f));
                        break;
                    case double d:
                        WriteReal(w, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d));
                        break;
                    case bool b:
                        w.WriteBooleanValue(b);
                        break;
                    case string s:
                        w.WriteStringValue(s);
                        break;
                    case null:
                        w.WriteNullValue();
                        break;
                    default:
                        oddValue(key, value);
                        w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteReal(Utf8JsonWriter w, string text, bool finite)
    {
        if (!finite)
        {
            w.WriteNullValue();
            return;
        }

        // a whole number would read back as an integer
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0) text += ".0";
        w.WriteRawValue(text, skipInputValidation: true);
    }
}
