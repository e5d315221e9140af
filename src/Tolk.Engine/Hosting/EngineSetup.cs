using Tolk.Engine.Audio;
using Tolk.Engine.Cameras;
using Tolk.Engine.Input;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;
using Tolk.Engine.Tweening;
using Tolk.Engine.UI;

namespace Tolk.Engine.Hosting;

/// <summary>Installs the engine's systems in their phase order; window and headless hosts share it.</summary>
public static class EngineSetup
{
    /// <param name="audio">Sound output; none, or one without a device, leaves the runtime silent.</param>
    public static void Install(Runtime runtime, IRenderBackend renderer, IInputSource input, IAudioBackend? audio = null)
    {
        // Input phase: the snapshot first, then pointer events on it.
        InputSystem.Install(runtime, input);
        EventSystem.Install(runtime);
        PhysicsSystem.Require(runtime);
        if (runtime.GetSystem<TweenSystem>() is null) runtime.AddSystem(new TweenSystem());
        var render = runtime.GetSystem<RenderSystem>();
        if (render is null)
        {
            render = new RenderSystem(renderer);
            runtime.AddSystem(render);
        }
        render.View ??= new MainCameraView(runtime);
        render.AddOverlay(new UiOverlayPainter(runtime));
        var sound = SoundSystem.Require(runtime);
        if (audio is not null) sound.UseBackend(audio);
    }
}
