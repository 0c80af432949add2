namespace Burgmark.Engine.Platform;

/// <summary>
/// One worker thread that runs a save store's writes in the order they were posted, away from the frame: the frame
/// only decides what to write. Work that throws is logged as an exception and the next work still runs. The thread is
/// a background thread, so a process that ends without <see cref="Dispose"/> is not held up by it; quitting waits for
/// the writes with <see cref="WaitIdle"/> (bounded) first.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    /// <summary>How long a reader, or the quit, waits for the writes in progress before it goes on without them.</summary>
    public static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(10);

    private readonly Logger _logger;
    private readonly object _gate = new();
    private readonly Queue<Action> _work = new();
    private Thread? _thread;
    private bool _busy;
    private bool _stopped;

    public SaveWriter(Logger logger)
    {
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>True on the worker thread itself (where waiting for the writes would wait for itself).</summary>
    public bool IsWriterThread => ReferenceEquals(Thread.CurrentThread, _thread);

    /// <summary>True when nothing is queued or running.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate)
            {
                return !_busy && _work.Count == 0;
            }
        }
    }

    /// <summary>Queues work for the worker thread. After <see cref="Dispose"/> the work runs at once on the caller's thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (!_stopped)
            {
                _work.Enqueue(work);
                if (_thread is null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
                    _thread.Start();
                }
                else
                {
                    Monitor.PulseAll(_gate);
                }

                return;
            }
        }

        RunOne(work);
    }

    /// <summary>
    /// Waits until every write posted so far has finished; true when they have. Called on the worker thread it returns
    /// at once (false when more is queued).
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (IsWriterThread)
        {
            return IsIdle;
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        lock (_gate)
        {
            while (_busy || _work.Count > 0)
            {
                var left = timeout - started.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    if (_busy || _work.Count > 0)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>Waits (bounded) for the writes in progress, then stops the thread; later work runs on the caller's thread.</summary>
    public void Dispose()
    {
        if (!WaitIdle(WaitBound))
        {
            _logger.Error(string.Create(CultureInfo.InvariantCulture, $"SaveWriter: the saves still being written after {WaitBound.TotalSeconds:F0} s are given up"));
        }

        Thread? thread;
        lock (_gate)
        {
            _stopped = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }

        if (thread is not null && !ReferenceEquals(thread, Thread.CurrentThread))
        {
            thread.Join(TimeSpan.FromSeconds(1));
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (_work.Count == 0 && !_stopped)
                {
                    Monitor.Wait(_gate);
                }

                if (_work.Count == 0)
                {
                    return;
                }

                work = _work.Dequeue();
                _busy = true;
            }

            RunOne(work);
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void RunOne(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            _logger.Exception(e, "SaveWriter: a save could not be written");
        }
    }
}
