/*
 * Makes itself the render system's view while enabled, and answers each view query from whatever
 * Camera.Main is at that moment, keeping no camera reference.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Effects;

/// <summary>Draws the scene from the main camera, where the camera brain puts it (shakes included).</summary>
public sealed class MainCameraView : Component, IViewSource
{
    protected override void OnEnable() => RenderSystem.Require(GameObject.Runtime).View = this;

    protected override void OnDisable()
    {
        var system = RenderSystem.Current;
        // Clears the view only while it is still this one, so a source that took over since stays
        // in place.
        if (system is not null && system.View == this) system.View = null;
    }

    public bool TryGetView(out Vector3 position, out Quaternion rotation, out float fieldOfView, out float near, out float far)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            // Without a main camera the zeros only satisfy the out parameters; callers must go by
            // the false result.
            position = default;
            rotation = Quaternion.Identity;
            fieldOfView = near = far = 0f;
            return false;
        }
        position = camera.Transform.Position;
        rotation = camera.Transform.Rotation;
        fieldOfView = camera.FieldOfView;
        near = camera.NearClip;
        far = camera.FarClip;
        return true;
    }
}
