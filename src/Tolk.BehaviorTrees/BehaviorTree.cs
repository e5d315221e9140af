using System.Reflection;

namespace Tolk.BehaviorTrees;

/// <summary>
/// Runs a tree of tasks: one traversal from the root per <see cref="Tick"/>, a running task resumes
/// on the next tick. The first <see cref="Start"/> sets the tree up: it attaches every task, binds
/// named shared variables to <see cref="Variables"/> and calls each task's OnAwake.
/// </summary>
public sealed class BehaviorTree
{
    private static readonly Dictionary<Type, FieldInfo[]> SharedFieldsByType = new();

    private readonly List<Task> _tasks = new();
    private bool _isSetUp;

    public BehaviorTree(Task root, object? owner = null, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        Owner = owner;
        // A tree given no generator still draws the same way every run.
        Random = random ?? new Random(0);
    }

    public Task Root { get; }

    public object? Owner { get; set; }

    public Random Random { get; }

    public Blackboard Variables { get; } = new();

    /// <summary>A disabled tree ignores ticks; running tasks stay paused where they are.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Start the root again on the tick after it completes.</summary>
    public bool RestartWhenComplete { get; set; }

    public float DeltaTime { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>Inactive before the first tick and after <see cref="Stop"/>; otherwise the root's last result.</summary>
    public TaskStatus Status { get; private set; }

    /// <summary>Every task of the tree in depth-first order; filled by the first start.</summary>
    public IReadOnlyList<Task> Tasks => _tasks;

    public SharedVariable? GetVariable(string name) => Variables.GetVariable(name);

    public TVariable? GetVariable<TVariable>(string name)
        where TVariable : SharedVariable => Variables.GetVariable<TVariable>(name);

    public void SetVariableValue<T>(string name, T value) => Variables.SetVariableValue(name, value);

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }

        if (!_isSetUp)
        {
            SetUp();
        }

        IsRunning = true;
        Status = TaskStatus.Inactive;
    }

    public TaskStatus Tick(float deltaTime)
    {
        if (!IsRunning || !Enabled)
        {
            return Status;
        }

        DeltaTime = deltaTime;
        var status = Root.Execute();
        Status = status;
        if (status != TaskStatus.Running && !RestartWhenComplete)
        {
            IsRunning = false;
        }

        return status;
    }

    /// <summary>Aborts the running tasks (their OnEnd is called); a later start begins from the root.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        Root.Abort();
        IsRunning = false;
        Status = TaskStatus.Inactive;
    }

    private void SetUp()
    {
        try
        {
            Collect(Root);
        }
        catch
        {
            _tasks.Clear();
            throw;
        }

        foreach (var task in _tasks)
        {
            task.Attach(this);
        }

        foreach (var task in _tasks)
        {
            AdoptTypedVariables(task);
        }

        foreach (var task in _tasks)
        {
            BindSharedVariables(task);
        }

        foreach (var task in _tasks)
        {
            task.ResetStatus();
            task.OnAwake();
        }

        _isSetUp = true;
    }

    private void Collect(Task task)
    {
        if (task.IsAttached)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.TaskInOtherTree);
        }

        if (_tasks.Contains(task))
        {
            throw new InvalidOperationException(BehaviorTreeErrors.TaskUsedTwice);
        }

        _tasks.Add(task);
        if (task is Decorator decorator && decorator.Children.Count != 1)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.DecoratorWithoutChild);
        }

        if (task is ParentTask parent)
        {
            foreach (var child in parent.Children)
            {
                Collect(child);
            }
        }
    }

    /// <summary>
    /// A value set by name before start creates a plain variable; a task that declares the same name
    /// with a more specific variable type (a SharedFloat, say) takes its place and keeps the value.
    /// </summary>
    private void AdoptTypedVariables(Task task)
    {
        foreach (var field in GetSharedFields(task.GetType()))
        {
            if (field.GetValue(task) is not SharedVariable own || own.Name.Length == 0
                || !Variables.TryGetVariable(own.Name, out var existing)
                || field.FieldType.IsInstanceOfType(existing)
                || !IsPlainVariable(existing)
                || existing.ValueType != own.ValueType)
            {
                continue;
            }

            own.SetValue(existing.GetValue());
            Variables.Replace(own);
        }
    }

    private static bool IsPlainVariable(SharedVariable variable)
    {
        var type = variable.GetType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SharedVariable<>);
    }

    private void BindSharedVariables(Task task)
    {
        foreach (var field in GetSharedFields(task.GetType()))
        {
            if (field.GetValue(task) is not SharedVariable own || own.Name.Length == 0)
            {
                continue;
            }

            if (!Variables.TryGetVariable(own.Name, out var shared))
            {
                Variables.AddVariable(own);
                continue;
            }

            if (!field.FieldType.IsInstanceOfType(shared))
            {
                throw new InvalidOperationException(BehaviorTreeErrors.BoundVariableTypeMismatch);
            }

            field.SetValue(task, shared);
        }
    }

    // Covers auto-property backing fields as well, since those are private instance fields.
    private static FieldInfo[] GetSharedFields(Type type)
    {
        if (SharedFieldsByType.TryGetValue(type, out var cached))
        {
            return cached;
        }

        var fields = new List<FieldInfo>();
        for (var current = type; current is not null && current != typeof(Task); current = current.BaseType)
        {
            foreach (var field in current.GetFields(
                         BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(SharedVariable).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        cached = fields.ToArray();
        SharedFieldsByType[type] = cached;
        return cached;
    }
}
