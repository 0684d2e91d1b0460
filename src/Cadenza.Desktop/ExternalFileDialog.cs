using System.Diagnostics;
using Cadenza.Engine;
using Cadenza.Game.Platform;

namespace Cadenza.Desktop;

/// <summary>
/// The desktop's own file dialog, run as a child process with an argument list (no shell), used only when the
/// dialog program is on PATH; otherwise, or when it cannot start, the in-game browser opens instead.
/// </summary>
internal sealed class ExternalFileDialog : IFileOpenDialog
{
    private readonly string _program;
    private readonly IFileOpenDialog _fallback;

    private ExternalFileDialog(string program, IFileOpenDialog fallback)
    {
        _program = program;
        _fallback = fallback;
    }

    /// <summary>The dialog the desktop uses: the external one when its program is found, else the in-game browser.</summary>
    public static IFileOpenDialog Choose()
    {
        var browser = new InGameFileBrowser();
        string? program = ExternalDialogArguments.FindOnPath(ExternalDialogArguments.ZenityProgram, Environment.GetEnvironmentVariable("PATH"));
        return program is null ? browser : new ExternalFileDialog(program, browser);
    }

    /// <summary>Installs the chosen dialog for the game.</summary>
    public static void Install() => FileDialogs.Current = Choose();

    public FileDialogOperation Open(string title, string buttonText, IReadOnlyList<FileFilter> filters, string? defaultFilter)
    {
        var psi = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in ExternalDialogArguments.Zenity(title, filters, defaultFilter))
        {
            psi.ArgumentList.Add(a);
        }
        Process? process;
        try
        {
            process = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            process = null;
            Log.Warning($"The file dialog program could not start: {e.Message}");
        }
        if (process is null)
        {
            return _fallback.Open(title, buttonText, filters, defaultFilter);
        }
        var op = new FileDialogOperation();
        Task.Run(async () =>
        {
            string output = "";
            int code = -1;
            try
            {
                var stdout = process.StandardOutput.ReadToEndAsync();
                var stderr = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync().ConfigureAwait(false);
                output = await stdout.ConfigureAwait(false);
                await stderr.ConfigureAwait(false);
                code = process.ExitCode;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Log.Warning($"The file dialog ended unexpectedly: {e.Message}");
            }
            finally
            {
                process.Dispose();
            }
            // One chosen file: the first line, as the program prints it.
            string path = output.Split('\n', 2)[0].TrimEnd('\r');
            var outcome = ExternalDialogArguments.OutcomeOf(code);
            if (outcome == ExternalDialogArguments.Outcome.Failed)
            {
                // The program could not show the dialog (no display, an option it does not take): the game's own opens instead.
                Log.Warning($"The file dialog program ended with code {code}; the game's own file browser opens instead");
                MainThreadQueue.Post(() => op.EndWith(_fallback.Open(title, buttonText, filters, defaultFilter)));
                return;
            }
            MainThreadQueue.Post(() => op.Complete(outcome == ExternalDialogArguments.Outcome.Chosen && Path.IsPathRooted(path), path));
        });
        return op;
    }
}
