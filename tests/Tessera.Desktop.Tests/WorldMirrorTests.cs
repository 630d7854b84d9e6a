/*
 * Checks that Raylib, given the mirrored world, puts things where the engine's own maths puts
 * them. One test sends a shared set of points through the engine camera and through the camera
 * from SceneRenderer.ToRaylib and compares the pixels; the other compares a mirrored engine
 * transform with the matrix from WorldMirror.ModelMatrix. Each test makes a HeadlessHost before it
 * creates game objects.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Desktop;
using Tessera.Engine;
using EngineCamera = Tessera.Engine.Camera;

namespace Tessera.Desktop.Tests;

/// <summary>The picture Raylib draws from the mirrored world must be the picture the engine's camera describes.</summary>
[Collection("engine")]
public class WorldMirrorTests
{
    /// <summary>
    /// Uneven, partly negative coordinates, so that a flipped or swapped axis moves at least one
    /// point.
    /// </summary>
    private static readonly Vector3[] Points =
    {
        new(0, 0, 0), new(3, 0, 0), new(0, 0, 4), new(-2.5f, 1f, 1.5f), new(1, -0.5f, -3), new(4, 2, 6),
    };

    public static TheoryData<bool, float[], float[]> Cameras => new()
    {
        // orthographic?, position, Euler angles
        { true, new[] { 0f, 20f, 0f }, new[] { 90f, 0f, 0f } },
        { true, new[] { 1f, 15f, -2f }, new[] { 80f, 30f, 0f } },
        { false, new[] { 0f, 10f, -10f }, new[] { 45f, 0f, 0f } },
        { false, new[] { -3f, 8f, 2f }, new[] { 60f, -20f, 5f } },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void EveryPointLandsWhereTheEngineCameraPutsIt(bool orthographic, float[] position, float[] euler)
    {
        // The same 540 × 960 must go to GetWorldToScreenEx below, because aspect and pixel scale
        // both depend on it.
        _ = new HeadlessHost(540, 960);
        var cam = new GameObject("cam").AddComponent<EngineCamera>();
        cam.transform.position = new Vector3(position[0], position[1], position[2]);
        cam.transform.rotation = Mathf.Euler(euler[0], euler[1], euler[2]);
        cam.orthographic = orthographic;
        cam.orthographicSize = 6f;
        cam.fieldOfView = 50f;

        var rl = SceneRenderer.ToRaylib(cam);
        foreach (var p in Points)
        {
            var engine = cam.WorldToScreenPoint(p);
            if (engine.Z <= 0) continue; // behind the camera
            var topLeft = Raylib.GetWorldToScreenEx(WorldMirror.Point(p), rl, 540, 960);
            // The engine counts y from the bottom and Raylib from the top: a Raylib y of 200
            // matches an engine y of 760.
            Assert.True(MathF.Abs(engine.X - topLeft.X) < 0.05f && MathF.Abs(engine.Y - (960 - topLeft.Y)) < 0.05f,
                $"{p}: engine puts it at {engine.X:0.00},{engine.Y:0.00} (from the bottom), Raylib at {topLeft.X:0.00},{960 - topLeft.Y:0.00}");
        }
    }

    [Fact]
    public void TheModelMatrixPlacesVerticesWhereTheEngineTransformDoesMirrored()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = Mathf.Euler(10, 35, -20);
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(-2, 0.5f, 4);
        child.transform.localScale = new Vector3(2, 1, 0.5f);
        var ltw = child.transform.localToWorldMatrix;
        // The matrix takes unmirrored local vertices, so it must hold the mirroring as well as the
        // parent's turn and the child's uneven scale.
        var model = WorldMirror.ModelMatrix(ltw);
        foreach (var local in Points)
        {
            var expected = WorldMirror.Point(Vector3.Transform(local, ltw));
            var actual = Raymath.Vector3Transform(local, model);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: expected {expected}, got {actual}");
        }
    }
}
