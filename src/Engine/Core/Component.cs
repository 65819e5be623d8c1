using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The hooks run in this order: <see cref="Awake"/>
/// when the component is added to an active object (or when its object first becomes active),
/// <see cref="OnEnable"/> after it whenever the component becomes enabled and active,
/// <see cref="Start"/> once before its first per-frame or fixed step, then each frame
/// <see cref="FixedUpdate"/> (zero or more times), <see cref="Update"/> and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when disabled or deactivated, and <see cref="OnDestroy"/> once at the end.
/// An exception thrown by a hook is logged and does not stop the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    /// <summary>On its world's list of components whose Start is due (the list is not searched).</summary>
    internal bool PendingStart;
    internal bool EnabledAndActive;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal readonly List<EngineTask> Tasks = [];

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    internal GameObject? AttachedObject => _gameObject;
    public Transform Transform => GameObject.Transform;
    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>A disabled component gets no per-frame hooks; its tasks keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is { } go)
            {
                go.World.ShapeVersion++;
                go.Transform.MarkChanged(context: true);
            }
            _gameObject?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledAndActive;

    internal void Attach(GameObject go) => _gameObject = go;

    // ----- hooks -----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ----- lookups on the object -----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // ----- tasks -----

    /// <summary>Starts a resumable task owned by this component. It runs at once up to its first
    /// wait. It ends when it finishes, is stopped, or when its owner is destroyed or its object is
    /// deactivated.</summary>
    public EngineTask StartTask(IEnumerator routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.World.Tasks.Start(this, routine, name);
    }

    /// <summary>Starts a task by the name of a method of this component returning IEnumerator.</summary>
    public EngineTask StartTask(string methodName)
    {
        var routine = MessageInvoker.CreateRoutine(this, methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartTask(routine, methodName);
    }

    public void StopTask(EngineTask? task)
    {
        if (task is not null && task.Owner == this) task.Stop();
    }

    /// <summary>Stops every task of this component started under <paramref name="name"/>.</summary>
    public void StopTask(string name)
    {
        foreach (var t in Tasks.ToArray())
            if (t.Name == name) t.Stop();
    }

    public void StopAllTasks()
    {
        // From the last one: a stopped task takes itself off the list, so no copy of it is needed (an
        // object switched off with a running task allocates nothing).
        for (var i = Tasks.Count - 1; i >= 0; i--)
            if (i < Tasks.Count) Tasks[i].Stop();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of scaled time.</summary>
    public EngineTask Invoke(Action action, float delaySeconds)
        => StartTask(InvokeRoutine(action, delaySeconds), "invoke");

    /// <summary>Calls <paramref name="action"/> after a first delay, then every <paramref name="periodSeconds"/>
    /// of scaled time, until stopped (or the owner goes).</summary>
    public EngineTask InvokeRepeating(Action action, float firstDelaySeconds, float periodSeconds)
        => StartTask(RepeatRoutine(action, firstDelaySeconds, periodSeconds), "invoke");

    /// <summary>Stops every pending <see cref="Invoke"/> and <see cref="InvokeRepeating"/>.</summary>
    public void CancelInvoke() => StopTask("invoke");

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator RepeatRoutine(Action action, float first, float period)
    {
        if (first > 0) yield return new WaitForSeconds(first);
        else yield return null;
        var next = Time.Current.ScaledTime;
        while (true)
        {
            action();
            next += Math.Max(period, 0f);
            // Catch up when a long frame spans several periods, as a timer would.
            if (period <= 0f) { yield return null; continue; }
            while (Time.Current.ScaledTime < next) yield return null;
        }
    }
}
