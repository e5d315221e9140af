namespace Tolk.Engine.Physics;

/// <summary>
/// Receives trigger overlaps for one body. Both bodies of a pair are told, each as <c>self</c>.
/// Calls happen inside <see cref="PhysicsWorld.Step"/>, after the solver.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(PhysicsBody self, PhysicsBody other);

    void OnTriggerExit(PhysicsBody self, PhysicsBody other);
}
