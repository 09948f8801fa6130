using System.Numerics;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Assets;

/// <summary>
/// The game scene "SampleScene": the mown ground with its boundary, the nine practice stations (pitch
/// strips and nets), the ball house with its unloading burst "SuppyPointEffects", the batters' path
/// anchors, the rain's launch points, the main camera, the clock, and the bootstrap that brings the
/// game up.
/// </summary>
public static class SampleScene
{
    public const string Name = "SampleScene";

    /// <summary>Where the main camera starts: behind and above the first batters, looking up the field.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 8f, -10.5f);
    public static readonly Vector3 CameraLookAt = new(0f, 0f, 2f);
    public static readonly Vector3 BallHousePosition = new(-4.8f, 0f, -2.55f);
    public static readonly Vector3 TargetPosition = new(0f, FieldLayout.LandY, 4f);

    public static void Build(World world)
    {
        BuildGround(world);
        BuildStations(world);
        BuildBallHouse(world);

        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraLookAt);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.TargetTexture = new RenderTarget("field", Camera.CanvasWidth, Camera.CanvasHeight);
        cam.Background = Color.Hex(0x8FC7E8);
        cam.IsMain = true;
        camera.AddComponent<ControlCamera>().controlllerObjType = ControlllerObjType.model;

        var target = world.CreateObject("target");
        target.Transform.Position = TargetPosition;

        var rain = world.CreateObject("BallRainPointsController");
        var points = new Transform[10];
        for (int i = 0; i < points.Length; i++)
        {
            var p = Shapes.Node(rain, "firePoint" + i, new Vector3(-3f + 2.35f * i, FieldLayout.LandY, 3.8f));
            points[i] = p.Transform;
        }
        rain.AddComponent<BallRainPointsController>().firePoints = points;

        var start = world.CreateObject("StartGame");
        var boot = start.AddComponent<StartGame>();
        boot.target = target;
        boot.PathObjParaents = BuildPaths(world);

        world.CreateObject("GameTimeController").AddComponent<GameTimeController>();
    }

    /// <summary>
    /// Per station an anchor with "insPath" (from the entrance along the lane behind the stations to
    /// the crease) and "outPath" (back to the far lane and away past the entrance).
    /// </summary>
    public static GameObject[] BuildPaths(World world)
    {
        var root = world.CreateObject("PathObjParaents");
        var anchors = new GameObject[FieldLayout.StationCount];
        float y = FieldLayout.WalkY;
        for (int s = 0; s < anchors.Length; s++)
        {
            var crease = FieldLayout.CreasePosition(s);
            var anchor = Shapes.Node(root, "Path_zhantai" + (s + 1), new Vector3(FieldLayout.LauncherX[s], 0f, 0f));
            var ins = Shapes.Node(anchor, "insPath", Vector3.Zero);
            var outs = Shapes.Node(anchor, "outPath", Vector3.Zero);
            Vector3[] inPoints =
            {
                new(-6.3f, y, FieldLayout.InLaneZ),
                new(crease.X, y, FieldLayout.InLaneZ),
                crease,
            };
            Vector3[] outPoints =
            {
                new(crease.X + 0.45f, y, -2.45f),
                new(crease.X + 0.45f, y, FieldLayout.OutLaneZ),
                new(-7.4f, y, -4.9f),
                new(-9.6f, y, -6.1f),
            };
            for (int i = 0; i < inPoints.Length; i++) Shapes.Node(ins, "p" + i, Vector3.Zero).Transform.Position = inPoints[i];
            for (int i = 0; i < outPoints.Length; i++) Shapes.Node(outs, "p" + i, Vector3.Zero).Transform.Position = outPoints[i];
            anchors[s] = anchor;
        }
        return anchors;
    }

    private static void BuildGround(World world)
    {
        var ground = world.CreateObject("Ground");
        var (_, g) = Shapes.Child(ground, "Grass", Vector3.Zero);
        g.CastShadow = false;
        // Mowing stripes across the field, from behind the batters to the boundary.
        const float zFrom = -7f, zTo = 13f, band = 1.25f;
        // The rest of the ground (x -72 to 88, z -30 to 90) in pieces around the stripes rather than one
        // sheet under them: a pixel is then drawn once, not twice (a software renderer pays per layer).
        // The pieces reach a little under the stripes' edges, so no seam shows.
        const float overlap = 0.1f, outfieldEnd = 24.25f;
        void Outfield(float x0, float x1, float z0, float z1) =>
            g.Add(PrimitiveShape.Plane, new Vector3((x0 + x1) / 2f, -0.02f, (z0 + z1) / 2f), new Vector3(x1 - x0, 1f, z1 - z0), FieldPalette.Outfield);
        Outfield(-72f, 88f, outfieldEnd - overlap, 90f);
        Outfield(-72f, 88f, -30f, zFrom + overlap);
        Outfield(-72f, -9f + overlap, zFrom, zTo);
        Outfield(25f - overlap, 88f, zFrom, zTo);
        Outfield(-72f, -14f + overlap, zTo, outfieldEnd);
        Outfield(30f - overlap, 88f, zTo, outfieldEnd);
        int i = 0;
        for (float z = zFrom; z < zTo - 1e-3f; z += band, i++)
            g.Add(PrimitiveShape.Plane, new Vector3(8f, 0f, z + band / 2f), new Vector3(34f, 1f, band),
                i % 2 == 0 ? FieldPalette.Grass : FieldPalette.GrassLight);
        // The lanes the batters walk along behind the stations.
        g.Add(PrimitiveShape.Plane, new Vector3(6f, 0.004f, -4.05f), new Vector3(30f, 1f, 1.5f), FieldPalette.Path);
        g.Add(PrimitiveShape.Plane, new Vector3(-7.3f, 0.004f, -5.3f), new Vector3(2.4f, 1f, 1.9f), FieldPalette.Path);

        // The boundary rope and the boards behind it.
        var (_, rope) = Shapes.Child(ground, "Boundary", Vector3.Zero);
        rope.Add(PrimitiveShape.Cylinder, new Vector3(8f, 0.05f, FieldLayout.BoundaryZ), new Vector3(0.09f, 34f, 0.09f), FieldPalette.Rope, new Vector3(0f, 0f, 90f));
        rope.Add(PrimitiveShape.Cylinder, new Vector3(-8.6f, 0.05f, 3f), new Vector3(0.09f, 20f, 0.09f), FieldPalette.Rope, new Vector3(90f, 0f, 0f));
        rope.Add(PrimitiveShape.Cylinder, new Vector3(24.6f, 0.05f, 3f), new Vector3(0.09f, 20f, 0.09f), FieldPalette.Rope, new Vector3(90f, 0f, 0f));
        Color[] boards = { Color.Hex(0x1F6FB2), Color.Hex(0xF2B630), Color.Hex(0xD6342C), Color.Hex(0xF3F1EA) };
        for (int b = 0; b < 14; b++)
            rope.Add(PrimitiveShape.Box, new Vector3(-8.5f + 2.5f * b, 0.3f, 14.4f), new Vector3(2.4f, 0.6f, 0.1f), boards[b % boards.Length]);

        // The outfield goes on, mown, to a low stand and a line of trees at the top of the picture.
        for (float z = zTo; z < 24f; z += band, i++)
            g.Add(PrimitiveShape.Plane, new Vector3(8f, -0.005f, z + band / 2f), new Vector3(44f, 1f, band),
                i % 2 == 0 ? FieldPalette.Outfield : FieldPalette.Grass);
        var (_, stand) = Shapes.Child(ground, "Stand", Vector3.Zero);
        stand.Add(PrimitiveShape.Box, new Vector3(8f, 0.4f, 25f), new Vector3(48f, 0.8f, 2f), Color.Hex(0x8C9AA8));
        stand.Add(PrimitiveShape.Box, new Vector3(8f, 1f, 27f), new Vector3(48f, 2f, 2f), Color.Hex(0xA9B6C2));
        stand.Add(PrimitiveShape.Box, new Vector3(8f, 2.05f, 27.8f), new Vector3(48f, 0.15f, 2.6f), Color.Hex(0xD6342C));
        for (int t = 0; t < 12; t++)
            stand.Add(PrimitiveShape.Cone, new Vector3(-14f + 4.2f * t, 2.5f, 31f + (t % 2)), new Vector3(3.4f, 5f, 3.4f), Color.Hex(0x2F6B2F));
    }

    private static void BuildStations(World world)
    {
        var root = world.CreateObject("Stations");
        var (_, pitch) = Shapes.Child(root, "Pitches", Vector3.Zero);
        pitch.CastShadow = false;
        for (int s = 0; s < FieldLayout.StationCount; s++)
        {
            float x = FieldLayout.LauncherX[s];
            pitch.Add(PrimitiveShape.Plane, new Vector3(x - 0.1f, 0.006f, -0.55f), new Vector3(1.3f, 1f, 3.7f), FieldPalette.Pitch);
            pitch.Add(PrimitiveShape.Plane, new Vector3(x - 0.1f, 0.008f, -1.2f), new Vector3(1.4f, 1f, 0.05f), FieldPalette.PitchLine);
            pitch.Add(PrimitiveShape.Plane, new Vector3(x - 0.1f, 0.008f, 0.05f), new Vector3(1.4f, 1f, 0.05f), FieldPalette.PitchLine);
        }

        // Practice nets between the stations and at both ends of the row.
        var (_, nets) = Shapes.Child(root, "Nets", Vector3.Zero);
        var netX = new List<float> { FieldLayout.LauncherX[0] - 1.4f };
        for (int s = 0; s + 1 < FieldLayout.StationCount; s++)
            netX.Add((FieldLayout.LauncherX[s] + FieldLayout.LauncherX[s + 1]) / 2f);
        netX.Add(FieldLayout.LauncherX[^1] + 1.4f);
        const float zBack = -2.4f, zFront = 0.9f, height = 1.7f;
        foreach (float x in netX)
        {
            nets.Add(PrimitiveShape.Cylinder, new Vector3(x, height / 2f, zBack), new Vector3(0.05f, height, 0.05f), FieldPalette.NetPost);
            nets.Add(PrimitiveShape.Cylinder, new Vector3(x, height / 2f, zFront), new Vector3(0.05f, height, 0.05f), FieldPalette.NetPost);
            nets.Add(PrimitiveShape.Box, new Vector3(x, height, (zBack + zFront) / 2f), new Vector3(0.035f, 0.035f, zFront - zBack), FieldPalette.NetPost);
            nets.Add(PrimitiveShape.Box, new Vector3(x, height / 2f, (zBack + zFront) / 2f), new Vector3(0.01f, height - 0.05f, zFront - zBack), FieldPalette.Net);
        }
    }

    private static void BuildBallHouse(World world)
    {
        var root = world.CreateObject("BallHouseRoot");
        var (_, m) = Shapes.Child(root, "BallHouse", BallHousePosition);
        m.ShadowRadius = 1f;
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(1.5f, 0.9f, 0.9f), FieldPalette.Wood);
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.4f, 0.455f), new Vector3(0.9f, 0.55f, 0.02f), FieldPalette.WoodDark);
        m.Add(PrimitiveShape.Box, new Vector3(-0.4f, 1.08f, 0f), new Vector3(0.95f, 0.06f, 1.1f), FieldPalette.Roof, new Vector3(0f, 0f, 32f));
        m.Add(PrimitiveShape.Box, new Vector3(0.4f, 1.08f, 0f), new Vector3(0.95f, 0.06f, 1.1f), FieldPalette.Roof, new Vector3(0f, 0f, -32f));
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.82f, 0.47f), new Vector3(0.7f, 0.16f, 0.02f), FieldPalette.Sign, emissive: 0.2f);
        // The open crate the carts tip their load into, heaped with balls.
        m.Add(PrimitiveShape.Box, new Vector3(0f, 0.1f, 0.62f), new Vector3(1.1f, 0.2f, 0.34f), FieldPalette.WoodDark);
        for (int i = 0; i < 7; i++)
            m.Add(PrimitiveShape.BallSprite, new Vector3(-0.42f + 0.14f * i, 0.24f + 0.03f * (i % 2), 0.6f + 0.04f * (i % 3 - 1)),
                new Vector3(0.15f), FieldPalette.Ball);

        var fx = Shapes.Node(root, "SuppyPointEffects", new Vector3(-4.77f, 0.45f, -1.95f));
        var burst = fx.AddComponent<ParticleEmitter>();
        burst.BurstCount = 36;
        burst.StartSpeed = 2.6f;
        burst.Lifetime = 0.9f;
        burst.StartSize = 0.1f;
        burst.Gravity = new Vector3(0f, -5f, 0f);
        burst.StartColor = Color.Hex(0xFFD54A);
        burst.EndColor = Color.Hex(0xFFFFFF, 0f);
        burst.RatePerSecond = 0f;
    }
}
