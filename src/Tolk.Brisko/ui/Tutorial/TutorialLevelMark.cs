using Tolk.Engine;

namespace Tolk.Brisko.Ui;

/// <summary>Marks a tutorial level: while it is registered the result scene shows the tutorial result.</summary>
public sealed class TutorialLevelMark : Component
{
    protected override void Awake() => ServiceLocator.Register(this, Scene);
}
