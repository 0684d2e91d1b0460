using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Cadenza.Engine;

/// <summary>
/// The JSON rules for the game's data records: public fields as well as properties, names exactly as the
/// records spell them, constructor defaults kept for members a file leaves out, unknown members ignored.
/// Asset references inside records are resource-path strings resolved by the game when used.
/// </summary>
public static class DataRecords
{
    public static JsonSerializerOptions Options { get; } = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            WriteIndented = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>Reads one record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? Read(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Reads one record; false and the parser's message when the text is not a record of this type.</summary>
    public static bool TryRead<T>(string json, [NotNullWhen(true)] out T? record, out string? error)
    {
        try
        {
            record = Read<T>(json);
            error = record is null ? "the file holds no record" : null;
            return record is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);
}

/// <summary>A text resource (.txt, .csv): its name without extension and its text, byte-order mark removed.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => Text;
}
