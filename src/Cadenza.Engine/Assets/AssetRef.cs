using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cadenza.Engine;

/// <summary>
/// A reference from a data record to an asset by resource path, resolved on first use so records load headless.
/// A missing asset resolves to null with one log line naming it.
/// </summary>
[JsonConverter(typeof(AssetRefJsonConverterFactory))]
public sealed class AssetRef<T> where T : class
{
    private T? _asset;
    private bool _resolved;

    // A reference read from a bundle record names an entry of that bundle when the bundle holds it.
    private readonly ContentBundle? _bundle;

    public AssetRef(string? path = null) => Path = path ?? "";

    internal AssetRef(string? path, ContentBundle? bundle)
        : this(path) => _bundle = bundle;

    public string Path { get; }

    public bool IsEmpty => string.IsNullOrEmpty(Path);

    /// <summary>The asset, or null when the reference is empty or the asset is missing.</summary>
    public T? Asset
    {
        get
        {
            if (!_resolved || _asset is IAliveAsset { IsAlive: false })
            {
                _resolved = true;
                _asset = IsEmpty ? null
                    : _bundle is not null && (_bundle.Contains(Path) || !_bundle.IsAlive) ? _bundle.LoadAsset<T>(Path)
                    : AssetRefs.Resolve<T>(Path);
            }
            return _asset;
        }
    }

    /// <summary>A reference that already holds its asset (assets made in code).</summary>
    public static AssetRef<T> Of(T asset, string path = "") => new(path) { _asset = asset, _resolved = true };

    public override string ToString() => Path;
}

/// <summary>Assets that can be unloaded report it here, so a reference resolves again.</summary>
public interface IAliveAsset
{
    bool IsAlive { get; }
}

/// <summary>How asset references find their assets.</summary>
public static class AssetRefs
{
    /// <summary>Loads through <see cref="Content"/>; a missing asset logs "Resource not found: path".</summary>
    public static T? Resolve<T>(string path) where T : class => Content.Load<T>(path);

    [ThreadStatic]
    private static ContentBundle? _reading;

    /// <summary>The bundle whose record is being read, if any.</summary>
    internal static ContentBundle? Reading => _reading;

    /// <summary>References read until disposed belong to this bundle.</summary>
    internal static IDisposable ReadingFrom(ContentBundle bundle)
    {
        var scope = new ReadingScope(_reading);
        _reading = bundle;
        return scope;
    }

    private sealed class ReadingScope(ContentBundle? previous) : IDisposable
    {
        public void Dispose() => _reading = previous;
    }
}

internal sealed class AssetRefJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(AssetRef<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AssetRefJsonConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;

    private sealed class AssetRefJsonConverter<T> : JsonConverter<AssetRef<T>> where T : class
    {
        public override AssetRef<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return new AssetRef<T>();
            }
            if (reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException("An asset reference must be a resource path string.");
            }
            return new AssetRef<T>(reader.GetString(), AssetRefs.Reading);
        }

        public override void Write(Utf8JsonWriter writer, AssetRef<T> value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Path);
    }
}
