namespace Quarnfell.Engine;

/// <summary>
/// Work the frame loop waits for (a parse too slow for a frame). In the window it runs on a worker thread and is
/// done when the worker finishes, so frames keep coming meanwhile. With <see cref="RuntimeOptions.LockstepWorkers"/>
/// (headless runs) it is done exactly <see cref="LockstepFrames"/> frames after it began, whatever the machine's
/// load: the work runs on the main thread at that point, so one command line always gives the same frames.
/// An exception of the work is kept in <see cref="Fault"/>, never thrown into the frame.
/// </summary>
public sealed class WorkerJob : IAsyncHandle
{
    /// <summary>Frames between the start and the join of a job in lockstep.</summary>
    public const int LockstepFrames = 2;

    private readonly Action? _work;
    private readonly Task? _task;
    private readonly Runtime? _runtime;
    private readonly int _joinFrame;
    private bool _joined;

    private WorkerJob(Task task) => _task = task;

    private WorkerJob(Action work, Runtime runtime)
    {
        _work = work;
        _runtime = runtime;
        _joinFrame = runtime.FrameCount + LockstepFrames;
    }

    /// <summary>A job already done.</summary>
    public static WorkerJob Completed { get; } = new(Task.CompletedTask);

    /// <summary>Starts <paramref name="work"/> for the current runtime (lockstep or not, by its options).</summary>
    public static WorkerJob Start(Action work)
    {
        if (Runtime.HasCurrent && Runtime.Current.Options.LockstepWorkers) return new WorkerJob(work, Runtime.Current);
        return new WorkerJob(Task.Run(work));
    }

    public bool IsDone
    {
        get
        {
            if (_task is not null) return _task.IsCompleted;
            if (!_joined && _runtime!.FrameCount >= _joinFrame) Join();
            return _joined;
        }
    }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The exception the work ended with, once done; null when it succeeded.</summary>
    public Exception? Fault => _task is not null ? _task.Exception?.GetBaseException() : _fault;

    private Exception? _fault;

    /// <summary>Waits for the work now, wherever it stands (a caller that cannot go on without it).</summary>
    public void Wait()
    {
        if (_task is not null)
        {
            try { _task.Wait(); }
            catch (AggregateException) { }
            return;
        }
        if (!_joined) Join();
    }

    private void Join()
    {
        _joined = true;
        try { _work!(); }
        catch (Exception e) { _fault = e; }
    }
}
