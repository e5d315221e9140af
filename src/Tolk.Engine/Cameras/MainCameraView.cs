/*
 * Answers each view request from the runtime's main camera as it is at that moment; nothing is
 * cached, so a change of main camera shows at the next call.
 */
using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.Cameras;

/// <summary>Feeds the drawing system from the runtime's main camera.</summary>
public sealed class MainCameraView(Runtime runtime) : IViewSource
{
    public bool TryGetView(out Vector3 position, out Quaternion rotation, out float fieldOfView, out float near, out float far)
    {
        // Null covers both a runtime without a registry and a registry without a main camera.
        var main = CameraRegistry.Find(runtime)?.Main;
        if (main is null)
        {
            position = default;
            rotation = Quaternion.Identity;
            fieldOfView = near = far = 0f;
            return false;
        }
        var t = main.Transform;
        position = t.Position;
        rotation = t.Rotation;
        fieldOfView = main.FieldOfView;
        near = main.NearClip;
        far = main.FarClip;
        return true;
    }
}
