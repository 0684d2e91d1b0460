/*
 * Runs the fuzzer from the command line: it parses options over a dictionary of defaults, sets the
 * process-wide state the targets rely on, then takes the chosen formats one after another through
 * a single Runner. The root folder, decode time and cultures must be set before the first run,
 * because seeds are looked up under the root and worker threads take the default culture. Each
 * report is printed as it arrives, and its findings decide the exit code.
 */
using System.Globalization;
using Cadenza.Engine;
using Cadenza.Fuzz;

// Feeds damaged copies of real inputs to every reader of the game and reports what escaped, hung or ate memory.
// Exit code 0: no finding; 1: a finding (inputs kept in the findings folder); 2: bad arguments.
var options = new Dictionary<string, string>(StringComparer.Ordinal)
{
    ["seconds"] = "10", ["case-ms"] = "2000", ["case-mib"] = "256", ["seed"] = "1", ["formats"] = "all", ["out"] = "",
};
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a is "-h" or "--help")
    {
        Console.WriteLine("cadenza-fuzz [--seconds N per format] [--formats all|a,b] [--case-ms N] [--case-mib N] [--seed N] [--out DIR]");
        Console.WriteLine("formats: " + string.Join(", ", Target.All().Select(t => t.Name)));
        return 0;
    }
    if (!a.StartsWith("--", StringComparison.Ordinal) || !options.ContainsKey(a[2..]) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"unknown or incomplete option {a} (see --help)");
        return 2;
    }
    options[a[2..]] = args[++i];
}
double seconds = double.Parse(options["seconds"], CultureInfo.InvariantCulture);
var caseTime = TimeSpan.FromMilliseconds(int.Parse(options["case-ms"], CultureInfo.InvariantCulture));
long caseBytes = long.Parse(options["case-mib"], CultureInfo.InvariantCulture) << 20;
int seed = int.Parse(options["seed"], CultureInfo.InvariantCulture);

Target.Root = FindRoot();
string findings = options["out"].Length > 0 ? options["out"] : Path.Combine(Target.Root, "fuzz-findings");
// Half the case time lets a decoder that stops at its own budget return before the runner would
// call it a hang: 1000 ms of the default 2000.
Audio.DecodeTime = caseTime / 2;
// Numbers must read the same under a decimal-comma culture.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("de-DE");
// The default above covers threads started later, such as the workers; this line covers the
// current one. Output that formats decimals therefore names the invariant culture itself.
CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
Log.CaptureLimit = 2000;

var chosen = options["formats"] == "all" ? Target.All()
    : Target.All().Where(t => options["formats"].Split(',').Contains(t.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("no such format (see --help)");
    return 2;
}

var runner = new Runner(caseTime, caseBytes, findings);
int found = 0;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"fuzzing {chosen.Count} formats, {seconds:0.#} s each, {caseTime.TotalMilliseconds:0} ms and {caseBytes >> 20} MiB a case, seed {seed}"));
foreach (var target in chosen)
{
    var r = runner.Run(target, TimeSpan.FromSeconds(seconds), seed);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Name,-12} {r.Cases,8} cases  {r.Exceptions.Values.Sum(),4} exceptions  {r.Hangs} hangs  "
        + $"{r.OverMemory,3} over memory  peak {r.PeakAllocation / 1048576.0,7:0.0} MiB  slowest {r.SlowestMs,7:0.0} ms"));
    foreach (string f in r.Findings)
    {
        Console.WriteLine("    " + f);
    }
    // Counts kept findings, not failing cases: an exception repeated with the same signature adds
    // one, and a format without seeds also adds one.
    found += r.Findings.Count;
}
Console.WriteLine(found == 0 ? "no findings" : $"{found} findings");
return found == 0 ? 0 : 1;

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Cadenza.slnx")))
        {
            return dir.FullName;
        }
    }
    return Directory.GetCurrentDirectory();
}
