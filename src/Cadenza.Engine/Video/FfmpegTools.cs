using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Cadenza.Engine;

/// <summary>
/// The ffmpeg and ffprobe programs the video player decodes with. Each run is a child process started with an
/// argument list (never through a shell), with a time budget after which it is killed.
/// </summary>
public sealed class FfmpegTools
{
    private static int _missingLogged;

    /// <summary>The tools on PATH.</summary>
    public static FfmpegTools Default { get; set; } = new("ffmpeg", "ffprobe");

    public FfmpegTools(string ffmpegPath, string ffprobePath)
    {
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string FfmpegPath { get; }

    public string FfprobePath { get; }

    /// <summary>Lets the next missing-tool report log again (tests start from a clean slate).</summary>
    public static void ResetMissingReport() => Interlocked.Exchange(ref _missingLogged, 0);

    /// <summary>Starts a tool with its stdout (and stderr) redirected; null, logged once per run, when it cannot start.</summary>
    public Process? Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            var p = Process.Start(info);
            p?.StandardInput.Close();
            return p;
        }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            if (Interlocked.Exchange(ref _missingLogged, 1) == 0)
            {
                Log.Warning($"Video decoder not found ({program}): videos are not shown");
            }
            return null;
        }
    }

    /// <summary>Runs a tool to its end within the budget: its exit code and both outputs, or null when it could not start or ran too long.</summary>
    public (int ExitCode, string Output, string Errors)? Run(string program, IEnumerable<string> arguments, TimeSpan budget)
    {
        using var p = Start(program, arguments);
        if (p is null)
        {
            return null;
        }
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(budget))
        {
            Kill(p);
            Log.Error($"{Path.GetFileName(program)} ran past its time budget of {budget.TotalSeconds:0.#} s and was stopped");
            return null;
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    public static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // It ended on its own meanwhile.
        }
    }

    /// <summary>The first line of a tool's error output, for a log line.</summary>
    public static string FirstLine(string errors)
    {
        var sb = new StringBuilder();
        foreach (char c in errors.Trim())
        {
            if (c is '\n' or '\r')
            {
                break;
            }
            sb.Append(c);
        }
        return sb.Length > 0 ? sb.ToString() : "no message";
    }
}
