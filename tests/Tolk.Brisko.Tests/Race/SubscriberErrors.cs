using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Tests.Race;

/// <summary>
/// Collects the errors of per-frame subscribers while it lives: they go to the receivers' fallback
/// (the log), not to the runtime's error list, so a test that must see none captures them here.
/// </summary>
internal sealed class SubscriberErrors : IDisposable
{
    private readonly Action<Exception> _fallback = ReceiverErrors.Fallback;

    public SubscriberErrors() => ReceiverErrors.Fallback = Errors.Add;

    public List<Exception> Errors { get; } = new();

    public void Dispose() => ReceiverErrors.Fallback = _fallback;
}
