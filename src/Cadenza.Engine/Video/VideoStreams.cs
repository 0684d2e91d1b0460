using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cadenza.Engine;

/// <summary>
/// Decoded frames of one clip, read from ffmpeg on a worker thread into a short queue: the worker waits while the
/// queue is full, so it runs only as far ahead of the picture shown as the queue is long.
/// </summary>
internal sealed class FrameStream : IDisposable
{
    private const int QueueLength = 4;
    private readonly BlockingCollection<byte[]> _frames = new(QueueLength);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly int _frameBytes;
    private readonly Stopwatch _sinceProgress = Stopwatch.StartNew();
    private Process? _process;
    private volatile bool _ended;

    public FrameStream(VideoClip clip, FfmpegTools tools)
    {
        _frameBytes = clip.Width * clip.Height * 4;
        _thread = new Thread(() => Run(clip, tools)) { IsBackground = true, Name = "Video frames " + clip.Name };
        _thread.Start();
    }

    /// <summary>The decoder has no more frames (the clip ended, it failed or it was stopped).</summary>
    public bool Ended => _ended && _frames.Count == 0;

    /// <summary>ffmpeg's complaint when it ended with an error.</summary>
    public string? Error { get; private set; }

    public TimeSpan SinceProgress => _sinceProgress.Elapsed;

    /// <summary>The next frame, waiting up to <paramref name="wait"/> for it; null when none came.</summary>
    public byte[]? Take(TimeSpan wait)
    {
        try
        {
            return _frames.TryTake(out var f, wait) ? f : null;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Gives a shown frame's buffer back for the worker to fill again.</summary>
    public void Recycle(byte[] buffer) => _spare.Add(buffer);

    private void Run(VideoClip clip, FfmpegTools tools)
    {
        try
        {
            _process = tools.Start(tools.FfmpegPath,
                ["-v", "error", "-nostdin", "-i", "file:" + clip.FilePath, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
            if (_process is null)
            {
                return;
            }
            var errors = _process.StandardError.ReadToEndAsync();
            var output = _process.StandardOutput.BaseStream;
            while (!_stop.IsCancellationRequested)
            {
                var buffer = _spare.TryTake(out var b) ? b : new byte[_frameBytes];
                if (!ReadFrame(output, buffer))
                {
                    break;
                }
                _sinceProgress.Restart();
                _frames.Add(buffer, _stop.Token);
                _sinceProgress.Restart();
            }
            if (!_stop.IsCancellationRequested && _process.WaitForExit(2000) && _process.ExitCode != 0)
            {
                Error = FfmpegTools.FirstLine(errors.Wait(1000) ? errors.Result : "");
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped from the main thread, or the pipe broke.
        }
        finally
        {
            _ended = true;
            _frames.CompleteAdding();
        }
    }

    private bool ReadFrame(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0)
            {
                return false;
            }
            got += n;
        }
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_process is { } p)
        {
            FfmpegTools.Kill(p);
        }
        _thread.Join(2000);
        _process?.Dispose();
        _frames.Dispose();
        _stop.Dispose();
    }
}

/// <summary>A clip's whole sound decoded to 44.1 kHz stereo on a worker thread, within a time budget.</summary>
internal sealed class SoundDecode : IDisposable
{
    public const int Frequency = 44_100;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task<float[]?> _task;

    public SoundDecode(VideoClip clip, FfmpegTools tools, TimeSpan budget)
    {
        // A little more than the stated length, so a file that lies about its length cannot grow without bound.
        long cap = (long)((clip.Length + 1.0) * Frequency * 2 * 1.1) * sizeof(float);
        _task = Task.Run(() => Decode(clip, tools, budget, cap));
    }

    public bool IsDone => _task.IsCompleted;

    public string? Error { get; private set; }

    public float[]? Samples => _task.IsCompletedSuccessfully ? _task.Result : null;

    private float[]? Decode(VideoClip clip, FfmpegTools tools, TimeSpan budget, long cap)
    {
        using var p = tools.Start(tools.FfmpegPath,
            ["-v", "error", "-nostdin", "-i", "file:" + clip.FilePath, "-vn", "-f", "f32le", "-ac", "2", "-ar", "44100", "pipe:1"]);
        if (p is null)
        {
            return null;
        }
        var errors = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        var copy = Task.Run(() =>
        {
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = p.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0 && bytes.Length < cap)
            {
                bytes.Write(buffer, 0, n);
            }
        });
        bool finished;
        try
        {
            finished = copy.Wait(budget, _stop.Token);
        }
        catch (OperationCanceledException)
        {
            finished = false;
        }
        if (!finished && !_stop.IsCancellationRequested)
        {
            Error = $"ran past its time budget of {budget.TotalSeconds:0.#} s";
        }
        if (!finished)
        {
            FfmpegTools.Kill(p);
            return null;
        }
        if (!p.WaitForExit(2000))
        {
            FfmpegTools.Kill(p);
            Error = "it did not end";
            return null;
        }
        if (p.ExitCode != 0)
        {
            Error = FfmpegTools.FirstLine(errors.Wait(1000) ? errors.Result : "");
            return null;
        }
        int count = (int)(bytes.Length / sizeof(float)) & ~1;
        var samples = new float[count];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, count * sizeof(float));
        return samples;
    }

    public void Dispose()
    {
        _stop.Cancel();
    }
}
