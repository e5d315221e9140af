using Tolk.Engine;
using Tolk.Engine.Cameras;

namespace Tolk.Brisko.Ui;

/// <summary>An interface element that sits over a point of the world on screen.</summary>
public interface IScreenFollower
{
    /// <summary>Moves the element over its world point as the main camera sees it now.</summary>
    void UpdatePosition();
}

/// <summary>
/// Places the interface elements that mark world points once the cameras of the frame have moved:
/// the components' late update runs before the camera brain, so a mark placed there would trail the
/// camera by one frame. Runs in the late phase right after the brain.
/// </summary>
public sealed class ScreenFollowers : IFrameSystem
{
    private readonly List<IScreenFollower> _followers = new();

    private ScreenFollowers()
    {
    }

    public FramePhase Phase => FramePhase.LateUpdate;

    /// <summary>The runtime's placer, added after its camera brain on first use.</summary>
    public static ScreenFollowers For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<ScreenFollowers>() is { } existing) return existing;
        // The brain first: systems of a phase run in the order they were added.
        CameraBrain.For(runtime);
        var followers = new ScreenFollowers();
        runtime.AddSystem(followers);
        return followers;
    }

    public void Add(IScreenFollower follower)
    {
        if (!_followers.Contains(follower)) _followers.Add(follower);
    }

    public void Remove(IScreenFollower follower) => _followers.Remove(follower);

    public void Run(Runtime runtime)
    {
        for (var i = 0; i < _followers.Count; i++) _followers[i].UpdatePosition();
    }
}
