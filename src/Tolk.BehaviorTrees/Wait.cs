namespace Tolk.BehaviorTrees;

/// <summary>
/// Succeeds once <see cref="Seconds"/> of tree time have passed since it started. The tick it
/// starts in does not count: its delta time elapsed before the wait began.
/// </summary>
public sealed class Wait : Action
{
    private float _elapsed;
    private bool _justStarted;

    public Wait()
    {
    }

    public Wait(float seconds)
    {
        Seconds.Value = seconds;
    }

    public SharedFloat Seconds { get; set; } = new();

    public override void OnStart()
    {
        _elapsed = 0f;
        _justStarted = true;
    }

    public override TaskStatus OnUpdate()
    {
        if (_justStarted)
        {
            _justStarted = false;
        }
        else
        {
            _elapsed += DeltaTime;
        }

        return _elapsed >= Seconds.Value ? TaskStatus.Success : TaskStatus.Running;
    }
}
