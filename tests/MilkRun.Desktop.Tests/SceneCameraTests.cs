/*
 * Moves a camera object by a scripted place per step, leaves part of a step over and checks where
 * SceneCamera.Find sees it. A small move is blended by the leftover part, while a jump of 6 units
 * counts as a cut and is seen at its end.
 */
using System.Numerics;
using MilkRun.Desktop.Rendering;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests;

/// <summary>A scene's camera is drawn from between its last two steps, as the pieces are; a cut is not smeared.</summary>
public class SceneCameraTests
{
    private sealed class Dolly : Component
    {
        public Func<long, Vector3> place = _ => Vector3.Zero;

        protected override void Update() => transform.position = place(Time.frameCount);
    }

    [Theory]
    [InlineData(0.2f, 0.5, 0.1f)]
    [InlineData(0.2f, 0.25, 0.05f)]
    [InlineData(6f, 0.5, 6f)]
    public void The_view_is_taken_between_the_cameras_last_two_places_unless_it_cut(float perStep, double leftOverSteps, float seenX)
    {
        var engine = new Engine.Engine();
        var scene = engine.NewScene();
        var dolly = scene.CreateObject(SceneCamera.CameraObjectName).AddComponent<Dolly>();
        engine.RunFrame(0);
        engine.RunFrame(0);
        // The last whole step has frameCount 4, so x goes from 0 to perStep: half a step over at
        // 0.2 shows 0.1.
        dolly.place = step => new Vector3(perStep * (step - 3), 0, -8);
        engine.RunFrame(1.0 / 60);
        engine.RunFrame(1.0 / 60);
        engine.RunFrame(leftOverSteps / 60);

        var (position, _) = SceneCamera.Find(scene);
        Assert.Equal(seenX, position.X, 4);
        Assert.Equal(perStep, dolly.transform.position.X);
    }
}
