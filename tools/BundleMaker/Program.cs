/*
 * Builds the bundle in memory and writes the output file as the last step, so a failure before
 * that leaves an existing output untouched. The listing comes from FromManifest or FromFiles as
 * pairs of name and kind, and the main code then loads the bytes for each pair. The exit code is 2
 * for wrong arguments, 1 for content that cannot be listed, found or read back, and 0 on success.
 */
using System.Text.Json;
using Cadenza.Engine;

// Packs a folder into a content bundle. With a manifest.json in the folder its entry list is used as it stands;
// without one every file is listed, its kind taken from its extension. The result is read back before it is kept.
if (args.Length != 2 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: BundleMaker <folder> <output.bundle>");
    return 2;
}
string folder = Path.GetFullPath(args[0]);
string output = Path.GetFullPath(args[1]);

List<(string Name, BundleEntryKind Kind)> listed;
try
{
    listed = File.Exists(Path.Combine(folder, ContentBundle.ManifestName)) ? FromManifest(folder) : FromFiles(folder);
}
catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
{
    Console.Error.WriteLine($"{ContentBundle.ManifestName}: {e.Message}");
    return 1;
}

var entries = new List<(string, BundleEntryKind, byte[])>();
foreach (var (name, kind) in listed)
{
    // The entry name doubles as the path below the folder, so manifest names must be relative to
    // it.
    string file = Path.Combine(folder, name);
    if (!File.Exists(file))
    {
        Console.Error.WriteLine($"listed but missing: {name}");
        return 1;
    }
    entries.Add((name, kind, File.ReadAllBytes(file)));
}

byte[] bundle = ContentBundle.Pack(entries);
var check = ContentBundle.LoadFromBytes(bundle, Path.GetFileName(output));
if (check is null)
{
    // A null result carries no reason itself; the engine's log texts are printed to supply it.
    foreach (var line in Log.Texts)
    {
        Console.Error.WriteLine(line);
    }
    return 1;
}
check.Unload();
File.WriteAllBytes(output, bundle);
Console.WriteLine($"{output}: {entries.Count} entries, {bundle.Length} bytes");
return 0;

static List<(string, BundleEntryKind)> FromManifest(string folder)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ContentBundle.ManifestName)));
    var list = new List<(string, BundleEntryKind)>();
    foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
    {
        string name = e.GetProperty("name").GetString() ?? "";
        string kind = e.GetProperty("kind").GetString() ?? "";
        // Enum.TryParse also accepts numbers, so "1" would pass as a kind; the int.TryParse test
        // rejects such text and leaves names only, in any letter case.
        if (!Enum.TryParse<BundleEntryKind>(kind, ignoreCase: true, out var k) || int.TryParse(kind, out _))
        {
            throw new InvalidDataException($"entry \"{name}\" has an unknown kind \"{kind}\"");
        }
        list.Add((name, k));
    }
    return list;
}

static List<(string, BundleEntryKind)> FromFiles(string folder)
{
    var list = new List<(string, BundleEntryKind)>();
    // Ordinal sorting fixes the entry order, which the file system does not promise.
    foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        // Forward slashes give the same entry names on every platform.
        string name = Path.GetRelativePath(folder, file).Replace('\\', '/');
        BundleEntryKind? kind = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".wav" or ".ogg" or ".mp3" => BundleEntryKind.Audio,
            ".png" => BundleEntryKind.Sprite,
            ".prefab" => BundleEntryKind.Template,
            ".txt" or ".csv" => BundleEntryKind.Text,
            ".asset" or ".json" => BundleEntryKind.Record,
            _ => null,
        };
        // An unknown extension only drops that file with a message; in a manifest, an unknown kind
        // stops the run.
        if (kind is null)
        {
            Console.Error.WriteLine($"skipped (unknown kind): {name}");
            continue;
        }
        list.Add((name, kind.Value));
    }
    return list;
}
