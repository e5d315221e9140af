using R3;

namespace Tolk.Engine.Messaging;

public interface IMessagePublisher
{
    void Publish<T>(T message);
}

public interface IMessageReceiver
{
    Observable<T> Receive<T>();
}

public interface IMessageBroker : IMessagePublisher, IMessageReceiver;

/// <summary>
/// Type-keyed broker: delivery is synchronous, inside <see cref="Publish{T}"/>, in subscription
/// order, routed by the static type. A receiver that throws does not stop the others; the errors
/// are rethrown to the publisher once every receiver has had the message.
/// </summary>
public sealed class MessageBroker : IMessageBroker, IDisposable
{
    private readonly Dictionary<Type, object> _subjects = new();
    private bool _disposed;

    public void Publish<T>(T message)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_subjects.TryGetValue(typeof(T), out var boxed)) return;
        using var capture = ReceiverErrors.Capture();
        ((Subject<T>)boxed).OnNext(message);
        capture.ThrowIfAny();
    }

    public Observable<T> Receive<T>()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_subjects.TryGetValue(typeof(T), out var boxed))
        {
            boxed = new Subject<T>();
            _subjects.Add(typeof(T), boxed);
        }
        return (Subject<T>)boxed;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _subjects.Values) ((IDisposable)s).Dispose();
        _subjects.Clear();
    }
}

/// <summary>
/// Routes R3's unhandled subscriber errors to whoever is publishing at the time, so a publish can
/// report them; else to the runtime whose frame is running, which reports them like a component's;
/// outside both they go to the fallback (the log).
/// </summary>
public static class ReceiverErrors
{
    private static readonly Stack<List<Exception>> _open = new();
    private static readonly Stack<List<Exception>> _pool = new();
    private static bool _installed;

    public static Action<Exception> Fallback { get; set; } = e => Console.Error.WriteLine(e);

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        ObservableSystem.RegisterUnhandledExceptionHandler(Handle);
    }

    private static void Handle(Exception e)
    {
        if (_open.Count > 0) _open.Peek().Add(e);
        else if (Runtime.Current is { InFrame: true } runtime) runtime.Report(e);
        else Fallback(e);
    }

    internal static Scope Capture()
    {
        Install();
        var list = _pool.Count > 0 ? _pool.Pop() : new List<Exception>();
        _open.Push(list);
        return new Scope(list);
    }

    internal readonly struct Scope(List<Exception> errors) : IDisposable
    {
        public void ThrowIfAny()
        {
            if (errors.Count == 0) return;
            var thrown = errors.Count == 1 ? errors[0] : new AggregateException(errors);
            errors.Clear();
            if (thrown is AggregateException) throw thrown;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(thrown).Throw();
        }

        public void Dispose()
        {
            if (_open.Count > 0 && ReferenceEquals(_open.Peek(), errors)) _open.Pop();
            errors.Clear();
            _pool.Push(errors);
        }
    }
}
