using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Cadenza.Game.Tests.Data;

/// <summary>The legacy formatter set up to read and write save files as other versions of the game would.</summary>
internal static class LegacySaves
{
    /// <summary>Maps the recorded plain names onto the legacy stand-ins.</summary>
    internal sealed class RecordedNames : SerializationBinder
    {
        internal static readonly Dictionary<string, Type> Types = new[]
        {
            typeof(global::PlayerData), typeof(global::StorySaveDataSym), typeof(global::StorySaveDataChar),
            typeof(global::RpSaveDataCharSpecific), typeof(global::RpSaveDataPieceSpecific),
            typeof(global::CpSaveDataCharSpecific), typeof(global::CpSaveDataPieceSpecific),
        }.ToDictionary(t => t.Name);

        public override Type? BindToType(string assemblyName, string typeName) =>
            Types.TryGetValue(typeName, out var t) ? t
            : typeName.EndsWith("[]", StringComparison.Ordinal) && Types.TryGetValue(typeName[..^2], out t) ? t.MakeArrayType()
            : typeName.StartsWith("System.Collections.Generic.List`1[[CpSaveDataPieceSpecific,", StringComparison.Ordinal)
                ? typeof(List<global::CpSaveDataPieceSpecific>)
            : null;
    }

    /// <summary>
    /// Writes our record as another version's would be: without some members, or with more. The legacy formatter
    /// asks a surrogate for the members, so the record keeps its recorded name and types.
    /// </summary>
    internal sealed class OtherVersion(string[] without, (string Name, object Value)[] extra) : ISerializationSurrogate
    {
        public void GetObjectData(object obj, SerializationInfo info, StreamingContext context)
        {
            foreach (var f in typeof(global::PlayerData).GetFields())
            {
                if (!without.Contains(f.Name))
                {
                    info.AddValue(f.Name, f.GetValue(obj), f.FieldType);
                }
            }
            foreach (var (name, value) in extra)
            {
                info.AddValue(name, value, value.GetType());
            }
        }

        public object SetObjectData(object obj, SerializationInfo info, StreamingContext context, ISurrogateSelector? selector) =>
            throw new NotSupportedException();
    }

    internal static void WriteLegacy(string path, global::PlayerData record, string[] without, params (string, object)[] extra)
    {
        var selector = new SurrogateSelector();
        selector.AddSurrogate(typeof(global::PlayerData), new StreamingContext(StreamingContextStates.All), new OtherVersion(without, extra));
        using var file = File.Create(path);
        new BinaryFormatter { SurrogateSelector = selector }.Serialize(file, record);
    }

    internal static BinaryFormatter Legacy() => new() { Binder = new RecordedNames() };
}
