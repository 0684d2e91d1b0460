/*
 * Converts one event list file into roll text by way of EventListParser, with the mode chosen on
 * the command line. Arguments are checked before a file is touched, and the output is written only
 * after the conversion has succeeded. Results go to standard output, while errors and log lines go
 * to standard error.
 */
using System.Text;
using Cadenza.Engine;
using Cadenza.Game;

// dotnet run --project tools/EventListConverter -- IN OUT [--mode piano|percussion|tempo|marker]
// The note modes write piano-roll lines, the tempo and marker modes accompaniment-roll lines.
// Exit code 0: written; 1: the list cannot be read (nothing written); 2: bad arguments.
const string Usage = "event-list-converter IN OUT [--mode piano|percussion|tempo|marker]";
// Ordinal comparison makes mode names case-sensitive, so "Piano" ends in exit code 2.
var modes = new Dictionary<string, EventListParser.parsingMode>(StringComparer.Ordinal)
{
    ["piano"] = EventListParser.parsingMode.Piano,
    ["percussion"] = EventListParser.parsingMode.Percussion,
    ["tempo"] = EventListParser.parsingMode.Tempo,
    ["marker"] = EventListParser.parsingMode.Marker,
};
var paths = new List<string>();
var mode = EventListParser.parsingMode.Piano;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (args[i] == "--mode")
    {
        // ++i consumes the mode name so that it is not also taken for a path.
        if (i + 1 >= args.Length || !modes.TryGetValue(args[++i], out mode))
        {
            Console.Error.WriteLine("--mode needs one of piano, percussion, tempo, marker\n" + Usage);
            return 2;
        }
        continue;
    }
    paths.Add(args[i]);
}
if (paths.Count != 2)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
// Must be subscribed before Convert runs, or messages logged during parsing would not be shown.
Log.LineWritten += line => Console.Error.WriteLine($"{line.Level}: {line.Text}");
string input = paths[0];
string output = paths[1];
string text;
try
{
    text = File.ReadAllText(input);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Cannot read \"{input}\": {e.Message}");
    return 1;
}
if (new EventListParser { currMode = mode }.Convert(text, Path.GetFileName(input)) is not { } roll)
{
    return 1;
}
try
{
    // Written without a byte order mark, which would otherwise stand in front of the first field.
    File.WriteAllText(output, roll, new UTF8Encoding(false));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Cannot write \"{output}\": {e.Message}");
    return 1;
}
Console.WriteLine($"Wrote {roll.Count(c => c == '\n')} lines to {output}");
return 0;
