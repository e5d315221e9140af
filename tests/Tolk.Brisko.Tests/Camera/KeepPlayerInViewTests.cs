/*
 * Checks that what stands between the camera and the player turns transparent and gets its look
 * back afterwards, and that a pit fall neither drags the camera down nor cuts hard to the respawn.
 * The fade tests place still objects around a fixed eye made by Rig, run frames, move the object
 * away and compare its materials with a snapshot. The pit test plays a real level through
 * RaceEffectsTests.StartRace and watches camera height and veil on each frame of the fall.
 */
using System.Numerics;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Effects;

public sealed class KeepPlayerInViewTests
{
    // The race camera's place behind and above a runner at z 10.
    private static readonly Vector3 Eye = new(0, 4.4f, 2.2f);
    /// <summary>
    /// From the eye the sight line runs 7.8 forward and 4.35 down to this point, and the test
    /// positions are chosen against that line.
    /// </summary>
    private static readonly Vector3 Player = new(0, 0.05f, 10f);

    /// <summary>
    /// The name goes into the failure message and the flag says whether the runner blocks the view.
    /// The last three miss in different ways: 2.5 to the side, past the player's z of 10, and
    /// behind the eye's z of 2.2.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Places() => new()
    {
        { "on the line, halfway", new Vector3(0, 0.05f, 6f), true },
        { "in the air near the camera", new Vector3(0.3f, 2.2f, 3.5f), true },
        { "a lane aside", new Vector3(2.5f, 0.05f, 6f), false },
        { "beyond the player", new Vector3(0, 0.05f, 13f), false },
        { "behind the camera", new Vector3(0, 3f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_runner_between_camera_and_player_fades_while_there_and_is_restored_after(string where, Vector3 at, bool between)
    {
        using var scene = new RunnerScene();
        var (fade, player) = Rig(scene);
        var bot = scene.Runner(at, Coalition.Bot);
        // Without its locomotion the bot stays where it is put, including the case that hangs in
        // the air.
        bot.Locomotion.Enabled = false;
        var renderers = Renderers(bot.Root);
        // Taken before the first frame, so it holds the look from before any fading.
        var before = Snapshot(renderers);

        scene.Frames(15);
        Assert.True(fade.IsFading(bot.Root) == between, where);
        // The faded alpha is a share of the renderer's own alpha, and the extra 1 allows for
        // rounding to a byte. A runner that does not block must keep its materials exactly as they
        // were.
        if (between)
            Assert.All(renderers, r => Assert.True(r.Material.Transparent && r.Material.Color.A <= before[r].Alpha * CameraOcclusionFade.FadedAlpha + 1, r.GameObject.Name));
        else
            Assert.Equal(before, Snapshot(renderers));

        // Four units aside at the same z clears the sight line. Runners that never faded are moved
        // too and must still match their snapshot.
        bot.Root.Transform.Position = new Vector3(4f, 0.05f, at.Z);
        scene.Frames(15);
        Assert.False(fade.IsFading(bot.Root));
        Assert.Equal(before, Snapshot(renderers));
        Assert.Equal(0, fade.FadingCount);
        GC.KeepAlive(player);
        scene.AssertNoErrors();
    }

    [Fact]
    public void A_solid_object_drawn_on_its_own_fades_while_it_blocks_the_view_and_the_player_never_does()
    {
        using var scene = new RunnerScene();
        var (fade, player) = Rig(scene);
        // At z 5 the sight line is about 2.84 high (4.4 - 4.35 * 2.8 / 7.8), which is inside this
        // box centred at 2.6.
        var crate = scene.Box("Crate", new Vector3(0, 2.6f, 5f), new Vector3(2f, 2f, 1f));
        crate.AddComponent<MeshRenderer>().Set(PrimitiveShape.Box, new Color4(150, 100, 60));

        scene.Frames(15);
        Assert.True(fade.IsFading(crate));
        Assert.False(fade.IsFading(player.Root));
        Assert.True(crate.GetComponent<MeshRenderer>()!.Material.Transparent);

        // Beyond the player, who stands at z 10, so the crate no longer blocks anything.
        crate.Transform.Position = new Vector3(0, 2.6f, 20f);
        scene.Frames(15);
        Assert.False(fade.IsFading(crate));
        var material = crate.GetComponent<MeshRenderer>()!.Material;
        Assert.False(material.Transparent);
        Assert.Equal(255, material.Color.A);
    }

    [Fact]
    public void A_pit_fall_keeps_the_camera_above_the_course_and_the_respawn_comes_through_a_short_dip_to_black()
    {
        // The hook tutorial, played without ever holding the hook: the player drops into the first pit.
        using var game = RaceEffectsTests.StartRace(2, autoplay: false, out var rig);
        // Autoplay is off, so the race waits for this tap.
        game.Tap("LevelStartPanel");
        var player = rig.Player!;
        var target = GameObject.Find("RaceCamera")!.GetComponent<PlayerCameraTarget>()!;
        var pits = new List<PitCatch>();
        foreach (var root in player.GameObject.Scene.RootObjects) root.GetComponentsInChildren(pits);
        PitCatch? pit = null;
        // Runs until some pit reports that it is catching the player and keeps that pit for the
        // checks below; the test fails if none does within 30 s.
        Assert.True(game.Host.RunUntil(() => (pit = pits.FirstOrDefault(p => p.IsCatching(player, out _))) is not null, 30f));

        // Both start at the far end of their range, so the first frame of the fall replaces them.
        var lowest = float.MaxValue;
        var darkest = 0f;
        while (pit!.IsCatching(player, out _))
        {
            game.Host.Frame();
            lowest = MathF.Min(lowest, Camera.Main!.Transform.Position.Y);
            darkest = MathF.Max(darkest, target.VeilAlpha);
            // The followed point must not sink below the height of the respawn, give or take 0.01,
            // on any frame of the fall.
            Assert.True(target.Target.Position.Y >= pit.RespawnY - 0.01f, "the camera's target went down the pit");
        }
        Assert.True(lowest > pit.RespawnY + 2f, $"the camera came down to {lowest:F1} m, the rim is at {pit.RespawnY:F1} m");
        Assert.True(darkest > 0.95f, $"the screen only dimmed to {darkest:F2} before the respawn");

        // Back on the rim: the picture clears within the fade and the camera is behind the runner at once.
        Assert.True(Vector3.Distance(Camera.Main!.Transform.Position, player.Transform.Position) < 12f);
        // Turns the fade time into frames at 60 a second, rounded up, with two to spare: a fade of
        // 0.5 s would give 30 + 2 = 32.
        game.Host.Frames((int)MathF.Ceiling(PlayerCameraTarget.RespawnFadeInSeconds * 60f) + 2);
        Assert.Equal(0f, target.VeilAlpha);
        game.AssertNoErrors();
    }

    /// <summary>
    /// Places a player and an eye and points the fader at both. The eye is a bare object, as the
    /// fader is given only its transform. No frame runs here, so callers can still take a snapshot
    /// of the untouched scene.
    /// </summary>
    private static (CameraOcclusionFade Fade, RunnerParts Player) Rig(RunnerScene scene)
    {
        var player = scene.Runner(Player);
        player.Locomotion.Enabled = false;
        var eye = new GameObject("Eye");
        eye.Transform.Position = Eye;
        var fade = new GameObject("Fader").AddComponent<CameraOcclusionFade>();
        fade.Player = player.Root.Transform;
        fade.Eye = eye.Transform;
        return (fade, player);
    }

    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        // Inactive children are included, so a change to a hidden renderer is noticed as well.
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Copies the two values out of each material, so later changes to the material cannot alter
    /// the snapshot and two snapshots compare by value.
    /// </summary>
    private static Dictionary<MeshRenderer, (bool Transparent, byte Alpha)> Snapshot(List<MeshRenderer> renderers) =>
        renderers.ToDictionary(r => r, r => (r.SharedMaterial.Transparent, r.SharedMaterial.Color.A));
}
