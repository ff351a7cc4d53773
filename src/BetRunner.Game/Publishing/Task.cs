using System.Collections;
using BetRunner.Engine;

namespace BetRunner.Game.Publishing;

/// <summary>
/// A timed sequence with start, pause, stop and completion events. It runs on
/// <see cref="TaskManager"/>; the wrapped sequence's waits are honoured, and pausing holds it
/// between its steps.
/// <para>
/// The name rule: inside <c>BetRunner.Game.Publishing</c>, <c>Task</c> means this type. A file of
/// the layer that also works with the standard type writes it in full,
/// <c>System.Threading.Tasks.Task</c>, at every use (never <c>var</c> for one, never an alias).
/// Outside the layer, a file that uses this type imports it by the alias
/// <c>using Task = BetRunner.Game.Publishing.Task;</c>, so the standard type is never silently
/// replaced by the namespace import.
/// </para>
/// </summary>
public sealed class Task
{
    private string _name;

    private Task(IEnumerator? co)
    {
        var ids = GameSession.Current.Get<TaskIds>();
        ids.Next++;
        _name = $"Task{ids.Next}";
        sequence = co;
    }

    public string Name => _name;

    /// <summary>The numbering of the session's tasks: "Task1", "Task2"... in creation order.</summary>
    private sealed class TaskIds
    {
        public uint Next;
    }

    public bool IsRunning { get; private set; }

    public bool IsCompleted { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsStoped { get; private set; }

    /// <summary>The wrapped timed sequence.</summary>
    public IEnumerator? sequence { get; }

    public event Action<Task>? onStarted;

    public event Action<Task>? onPaused;

    public event Action<Task>? onUnpaused;

    public event Action<Task>? onCompleted;

    public event Action<Task>? onStoped;

    public static Task Create(IEnumerator co, Action<Task>? onCompleted, bool autoStart)
    {
        var task = new Task(co);
        if (onCompleted is not null) task.onCompleted += onCompleted;
        if (autoStart) task.Start();
        return task;
    }

    public static Task Create(IEnumerator co, bool autoStart = true) => Create(co, null, autoStart);

    public static Task Start(IEnumerator co) => Create(co, null, true);

    public static Task Start(IEnumerator co, Action<Task>? onCompleted) => Create(co, onCompleted, true);

    public void Start()
    {
        if (IsRunning) return;
        IsRunning = true;
        var manager = TaskManager.inst;
        manager.AddTask(this);
        manager.StartCoroutine(Wrapper());
        onStarted?.Invoke(this);
    }

    public void Pause()
    {
        IsPaused = true;
        onPaused?.Invoke(this);
    }

    public void Unpause()
    {
        IsPaused = false;
        onUnpaused?.Invoke(this);
    }

    public void Stop()
    {
        IsStoped = true;
        IsRunning = false;
    }

    public Task SetName(string name)
    {
        if (!string.IsNullOrWhiteSpace(name)) _name = name;
        return this;
    }

    public Task OnStart(Action<Task>? handler)
    {
        if (handler is not null) onStarted += handler;
        return this;
    }

    public Task OnPause(Action<Task>? handler)
    {
        if (handler is not null) onPaused += handler;
        return this;
    }

    public Task OnUnPause(Action<Task>? handler)
    {
        if (handler is not null) onUnpaused += handler;
        return this;
    }

    public Task OnComplete(Action<Task>? handler)
    {
        if (handler is not null) onCompleted += handler;
        return this;
    }

    public Task OnStop(Action<Task>? handler)
    {
        if (handler is not null) onStoped += handler;
        return this;
    }

    public Task Then(IEnumerator co, Action<Task>? onCompleted = null) => ContinueWith(co, onCompleted);

    public Task Then(Task task) => ContinueWith(task);

    /// <summary>Starts a follow-up sequence once this task has completed; returns the follow-up.</summary>
    public Task ContinueWith(IEnumerator co, Action<Task>? onCompleted = null)
    {
        var next = Create(co, onCompleted, autoStart: false);
        Start(WaitThenRun(next, unpause: false));
        return next;
    }

    /// <summary>Holds <paramref name="task"/> until this one has completed, then lets it run; returns it.</summary>
    public Task ContinueWith(Task task)
    {
        task.IsPaused = true;
        Start(WaitThenRun(task, unpause: true));
        return task;
    }

    /// <summary>A started task that completes once every task has completed; a stopped task holds it forever.</summary>
    public static Task WhenAll(params IReadOnlyList<Task> tasks) => Start(AllOf(tasks));

    public static Task WhenAny(params IReadOnlyList<Task> tasks) => WhenAny(1, tasks);

    /// <summary>A started task that completes once <paramref name="count"/> of the tasks (clamped to 1 … their number) have.</summary>
    public static Task WhenAny(int count, params IReadOnlyList<Task> tasks) =>
        Start(AnyOf(Math.Clamp(count, 1, Math.Max(1, tasks.Count)), tasks));

    public override string ToString() => _name;

    private IEnumerator Wrapper()
    {
        yield return null;
        while (IsRunning)
        {
            if (IsPaused)
            {
                yield return null;
                continue;
            }

            if (sequence is not null && sequence.MoveNext()) yield return sequence.Current;
            else IsRunning = false;
        }

        if (IsStoped)
        {
            onStoped?.Invoke(this);
        }
        else
        {
            IsCompleted = true;
            onCompleted?.Invoke(this);
        }
    }

    private IEnumerator WaitThenRun(Task next, bool unpause)
    {
        while (!IsCompleted) yield return null;
        if (unpause) next.IsPaused = false;
        if (!next.IsRunning && !next.IsCompleted) next.Start();
        while (!next.IsCompleted) yield return null;
    }

    private static IEnumerator AllOf(IReadOnlyList<Task> tasks)
    {
        foreach (var task in tasks)
            while (!task.IsCompleted) yield return WaitForEndOfFrame.Instance;
    }

    private static IEnumerator AnyOf(int count, IReadOnlyList<Task> tasks)
    {
        while (tasks.Count(t => t.IsCompleted) < count) yield return WaitForEndOfFrame.Instance;
    }
}

/// <summary>One live task's state, mirrored every frame for inspection.</summary>
public sealed class TaskInfo
{
    public string name = "";
    public bool running;
    public bool pause;
    public bool stoped;
    public Task? task;
}

/// <summary>Runs the tasks' sequences and keeps <see cref="taskInfos"/>, a mirror of the live ones.</summary>
public sealed class TaskManager : SingletonComponent<TaskManager>
{
    public List<TaskInfo> taskInfos { get; } = [];

    public Task StartTask(IEnumerator co) => Task.Start(co);

    public Task StartTask(IEnumerator co, Action<Task>? onCompleted) => Task.Start(co, onCompleted);

    public Task CreateTask(IEnumerator co, bool autoStart = true) => Task.Create(co, autoStart);

    public Task CreateTask(IEnumerator co, Action<Task>? onCompleted, bool autoStart = true) => Task.Create(co, onCompleted, autoStart);

    public void AddTask(Task task)
    {
        if (taskInfos.Any(i => i.task == task)) return;
        taskInfos.Add(new TaskInfo { task = task, name = task.Name, running = task.IsRunning });
    }

    protected override void Update()
    {
        for (var i = taskInfos.Count - 1; i >= 0; i--)
        {
            var info = taskInfos[i];
            var task = info.task!;
            if (task.IsCompleted || task.IsStoped)
            {
                taskInfos.RemoveAt(i);
                continue;
            }

            info.name = task.Name;
            info.running = task.IsRunning;
            info.pause = task.IsPaused;
            info.stoped = task.IsStoped;
        }
    }
}
