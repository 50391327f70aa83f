using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Solitaire.Platform.RemoteConfiguration;

/// <summary>
/// One set of remote configuration values, as texts and as integers. A JSON text is kept as a text
/// (and as an integer when it is one); a JSON number as its decimal text (and as an integer when it
/// is a 32-bit one); true and false as "true"/"false" and 1/0. Objects, arrays and nulls are left out.
/// </summary>
internal sealed class ConfigValues
{
    public const string SeedKey = "seed";
    public const string AdFreeKey = "adfree";

    public static readonly ConfigValues Empty = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), []);

    private readonly Dictionary<string, string> _texts;
    private readonly Dictionary<string, int> _ints;

    private ConfigValues(Dictionary<string, string> texts, Dictionary<string, int> ints, byte[] json)
    {
        _texts = texts;
        _ints = ints;
        Json = json;
    }

    /// <summary>The values as a flat JSON object: what the cache file holds.</summary>
    public byte[] Json { get; }

    public string GetString(string key, string defaultValue) => _texts.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue) => _ints.GetValueOrDefault(key, defaultValue);

    /// <summary>
    /// Reads the values of a server answer or of the cache file: a JSON object whose values are the
    /// configuration, or that holds them in a nested "configs" or "settings" object. Returns false
    /// with the reason when the text is not such an object or "seed" / "adfree" have the wrong type.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> json, out ConfigValues values, out string reason)
    {
        values = Empty;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"the answer is not JSON ({json.Length} bytes)");
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = $"the answer is a JSON {Describe(root.ValueKind)}, not an object";
                return false;
            }

            JsonElement source = root;
            if (root.TryGetProperty("configs", out JsonElement configs) && configs.ValueKind == JsonValueKind.Object)
                source = configs;
            else if (root.TryGetProperty("settings", out JsonElement settings) && settings.ValueKind == JsonValueKind.Object)
                source = settings;

            if (source.TryGetProperty(SeedKey, out JsonElement seed)
                && seed.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            {
                reason = $"\"seed\" is a JSON {Describe(seed.ValueKind)}, not a text";
                return false;
            }

            if (source.TryGetProperty(AdFreeKey, out JsonElement adFree) && !IsInteger(adFree))
            {
                reason = $"\"adfree\" is not an integer (a JSON {Describe(adFree.ValueKind)}: {Clip(adFree.GetRawText())})";
                return false;
            }

            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var buffer = new ArrayBufferWriter<byte>(json.Length + 16);
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (JsonProperty p in source.EnumerateObject())
                {
                    if (!Take(p, texts, ints)) continue;
                    p.WriteTo(writer);
                }

                writer.WriteEndObject();
            }

            values = new ConfigValues(texts, ints, buffer.WrittenSpan.ToArray());
            reason = "";
            return true;
        }
    }

    private static bool IsInteger(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.TryGetInt32(out _),
        JsonValueKind.String => TryParseInt(v.GetString()!, out _),
        _ => false,
    };

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    private static bool Take(JsonProperty p, Dictionary<string, string> texts, Dictionary<string, int> ints)
    {
        JsonElement v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                string text = v.GetString()!;
                texts[p.Name] = text;
                if (TryParseInt(text, out int parsed)) ints[p.Name] = parsed;
                return true;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int number))
                {
                    ints[p.Name] = number;
                    texts[p.Name] = number.ToString(CultureInfo.InvariantCulture);
                }
                else
                {
                    texts[p.Name] = v.GetRawText();
                }

                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                bool flag = v.ValueKind == JsonValueKind.True;
                texts[p.Name] = flag ? "true" : "false";
                ints[p.Name] = flag ? 1 : 0;
                return true;
            default:
                return false;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    private static string Clip(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
