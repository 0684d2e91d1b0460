namespace Cadenza.Game.Platform;

/// <summary>
/// The platform's real-name and play-time kit as the game uses it. Results come back as a code and a message
/// through the listener given to <see cref="Init"/>, on whatever thread the kit likes.
/// </summary>
public interface IComplianceKit
{
    void Init(Action<int, string> onResult);

    void Login(string userId, int userType);

    void Stop();

    void Resume();
}

/// <summary>
/// A kit that answers from a worker thread with scripted results: one list after <see cref="Init"/>, one after
/// each <see cref="Login"/>. It remembers what it was asked, for tests.
/// </summary>
public sealed class SimulatedComplianceKit : IComplianceKit
{
    private readonly object _gate = new();
    private Action<int, string>? _listener;
    private Thread? _last;

    public List<(int Code, string Message)> InitResults { get; } = new();

    public List<(int Code, string Message)> LoginResults { get; } = new();

    public List<(string UserId, int UserType)> Logins { get; } = new();

    public int Stops { get; private set; }

    public int Resumes { get; private set; }

    /// <summary>Managed ids of the threads the results were reported from.</summary>
    public List<int> ReportThreads { get; } = new();

    public void Init(Action<int, string> onResult)
    {
        _listener = onResult;
        Report(InitResults);
    }

    public void Login(string userId, int userType)
    {
        Logins.Add((userId, userType));
        Report(LoginResults);
    }

    public void Stop() => Stops++;

    public void Resume() => Resumes++;

    /// <summary>Waits until the results reported so far have been handed to the listener.</summary>
    public void WaitForReports()
    {
        Thread? t;
        lock (_gate)
        {
            t = _last;
        }
        t?.Join();
    }

    private void Report(List<(int Code, string Message)> results)
    {
        var listener = _listener;
        if (listener is null || results.Count == 0)
        {
            return;
        }
        var batch = results.ToArray();
        Thread? previous;
        lock (_gate)
        {
            previous = _last;
        }
        var t = new Thread(() =>
        {
            // In the order they were asked for.
            previous?.Join();
            foreach (var (code, message) in batch)
            {
                lock (_gate)
                {
                    ReportThreads.Add(Environment.CurrentManagedThreadId);
                }
                listener(code, message);
            }
        })
        { IsBackground = true, Name = "Compliance kit" };
        lock (_gate)
        {
            _last = t;
        }
        t.Start();
    }
}
