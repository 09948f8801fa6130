using System.Numerics;
using NineNets.Engine;
using Raylib_cs;
using Camera = NineNets.Engine.Camera;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// Draws what a camera sees into a render texture: primitive-built models with one directional light
/// and ambient, soft blob shadows, ball sprites and particles. Reads the scene; never changes it.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Parts come in batches of coloured triangles already placed in the world (see MeshBatch): the
    // colour is per vertex, the glow in the first texture coordinate. The light is worked out per vertex:
    // every flat face has one normal, so it is lit exactly as per pixel, and the rounded parts are
    // small; a software renderer spends its time per pixel, so the pixel step only passes the colour on.
    // One sun from above and behind the camera, a little from the left; sky and ground ambient.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float sun = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 lit = vertexColor.rgb * (ambient + lightColor * sun) + vertexColor.rgb * vertexTexCoord.x;
            fragColor = vec4(min(lit, vec3(1.0)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Towards the sun, in world coordinates: up, behind the camera (−z), a little left (−x).</summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.6f));

    private readonly UnitMesh _cube, _sphere, _cylinder, _cone, _plane;
    private readonly MeshBatch _opaqueBatch = new(), _transparentBatch = new(4096);
    private Material _material;
    private readonly Shader _shader;
    private readonly Texture2D _shadowTexture, _ballTexture, _dotTexture;

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Blob> _shadows = new();
    private readonly List<Sprite> _sprites = new();
    private readonly List<ParticleEmitter> _emitters = new();

    /// <summary>A part to draw: its placement in Raylib's space (row vectors), shape, colour, glow and depth along the view.</summary>
    private readonly record struct DrawItem(Matrix4x4 Model, PrimitiveShape Shape, RlColor Color, float Emissive, float Depth);
    private readonly record struct Blob(Vector3 Position, float Radius, float Alpha);
    private readonly record struct Sprite(Vector3 Position, float Size, RlColor Color, bool Sparkles = false);

    public SceneRenderer()
    {
        _cube = Unit(Raylib.GenMeshCube(1f, 1f, 1f));
        _sphere = Unit(Raylib.GenMeshSphere(0.5f, 6, 10));
        _plane = Unit(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        // Raylib's round meshes come in eight bands; one band has the same shape and light. The round
        // shapes have fewer sides than Raylib's (a software renderer sets up every triangle on one thread).
        _cylinder = UnitMesh.Round(10, cone: false);
        _cone = UnitMesh.Round(10, cone: true);

        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), Rl.Mirror(SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), new Vector3(0.62f, 0.60f, 0.55f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "skyAmbient"), new Vector3(0.56f, 0.60f, 0.66f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "groundAmbient"), new Vector3(0.36f, 0.36f, 0.32f), ShaderUniformDataType.Vec3);

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // Dark in the middle, soft towards the rim: most of a blob lies under its object, so the rim is what shows.
        _shadowTexture = MakeRadialTexture(64, static d => (byte)(135 * (1 - SmoothStep(0.3f, 1f, d))), 0, 0, 0);
        _dotTexture = MakeRadialTexture(32, static d => (byte)(255 * MathF.Min(1f, 1.6f * (1 - d))), 255, 255, 255);
        _ballTexture = MakeBallTexture(64);
    }

    /// <summary>Objects, sprites and particles drawn in the last frame (for the overlay).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Draws <paramref name="camera"/>'s view of the world into <paramref name="target"/>; with
    /// <paramref name="part"/> (in the texture's pixels from its top left) only there, the rest of the texture left as it was.
    /// </summary>
    public void Draw(World world, Camera camera, RenderTexture2D target, (int X, int Y, int Width, int Height)? part = null)
    {
        var eye = camera.Transform.Position;
        var cam3D = new Camera3D
        {
            Position = Rl.Mirror(eye),
            Target = Rl.Mirror(eye + camera.Transform.Forward),
            Up = Rl.Mirror(camera.Transform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Collect(world, camera, eye);

        Raylib.BeginTextureMode(target);
        // The whole texture cleared (the software renderer clears whole tiles at once; a clipped clear is
        // drawn pixel by pixel), the parts drawn only where they can show.
        Raylib.ClearBackground(Rl.Color(camera.Background));
        if (part is { } p) Raylib.BeginScissorMode(p.X, p.Y, p.Width, p.Height);
        Raylib.BeginMode3D(cam3D);

        // Near first, the ground last: hidden pixels then fail the depth test before they are shaded.
        _eye = cam3D.Position;
        DrawBatch(_opaqueBatch, _opaque, NearFirstGroundLast);
        if (_transparent.Count > 0)
        {
            // Far first, in one batch: its triangles are drawn in the order they were added.
            Rlgl.DisableDepthMask();
            DrawBatch(_transparentBatch, _transparent, FarFirst);
            Rlgl.EnableDepthMask();
        }

        DrawShadows();
        foreach (var s in _sprites) Raylib.DrawBillboard(cam3D, _ballTexture, s.Position, s.Size, s.Color);
        DrawSparkles(cam3D, (float)world.Time.UnscaledTime);
        DrawParticles(cam3D);

        Raylib.EndMode3D();
        if (part != null) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        LastDrawCount = _opaque.Count + _transparent.Count + _sprites.Count;
    }

    /// <summary>
    /// A small white glint on each golden ball that swells and fades a few times a second, each ball in
    /// its own phase (from its place), drawn over its upper side.
    /// </summary>
    private void DrawSparkles(Camera3D cam3D, float time)
    {
        foreach (var s in _sprites)
        {
            if (!s.Sparkles) continue;
            float phase = s.Position.X * 3.1f + s.Position.Z * 1.7f;
            float pulse = MathF.Max(0f, MathF.Sin(time * 7f + phase));
            if (pulse < 0.05f) continue;
            var at = s.Position + new Vector3(s.Size * 0.3f, s.Size * 0.32f, 0f);
            var glint = new RlColor((byte)255, (byte)252, (byte)225, (byte)(255 * pulse));
            Raylib.DrawBillboard(cam3D, _dotTexture, at, s.Size * (0.45f + 0.55f * pulse), glint);
            // A smaller, brighter core makes it read as a glint rather than a smudge.
            Raylib.DrawBillboard(cam3D, _dotTexture, at, s.Size * 0.25f * pulse, RlColor.White);
        }
    }

    /// <summary>The camera's place in Raylib's space this frame (which side of each triangle it sees).</summary>
    private Vector3 _eye;

    private void DrawBatch(MeshBatch batch, List<DrawItem> items, Comparison<DrawItem> order)
    {
        items.Sort(order);
        batch.Clear();
        foreach (var item in items) batch.Append(MeshOf(item.Shape), item.Model, item.Color, item.Emissive, _eye);
        batch.Draw(_material);
    }

    private void Collect(World world, Camera camera, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        _shadows.Clear();
        _sprites.Clear();
        _emitters.Clear();
        var forward = camera.Transform.Forward;
        SetFrustum(camera.View * camera.Projection);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || (camera.CullingMask & (1 << go.Layer)) == 0) continue;
            var components = go.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case ModelRenderer model when model.IsActiveAndEnabled:
                        CollectModel(model, eye, forward);
                        break;
                    case ParticleEmitter emitter when emitter.IsActiveAndEnabled && emitter.AliveCount > 0:
                        _emitters.Add(emitter);
                        break;
                }
            }
        }
    }

    private void CollectModel(ModelRenderer model, Vector3 eye, Vector3 forward)
    {
        if (model.Alpha <= 0f) return;
        var transform = model.Transform;
        var world = transform.LocalToWorld;
        var position = transform.Position;
        if (model.ShadowRadius > 0f)
        {
            float scale = MathF.Max(transform.LossyScale.X, transform.LossyScale.Z);
            float fade = Math.Clamp(1f - position.Y / 8f, 0.25f, 1f);
            _shadows.Add(new Blob(position, model.ShadowRadius * scale, fade * model.Alpha));
        }

        foreach (var part in model.Parts)
        {
            float alpha = part.Color.A * model.Alpha;
            if (alpha <= 0f) continue;
            if (part.Shape == PrimitiveShape.BallSprite)
            {
                var p = Vector3.Transform(part.Offset, world);
                float size = part.Size.X * transform.LossyScale.X;
                // A ball's place is its lowest point (a landed ball rests at the grass): the sprite, which
                // is drawn about its centre, is lifted by its radius so it sits on the ground, not half in it.
                p.Y += size * 0.5f;
                // Golden balls (the glowing ones) keep their gold and twinkle, rather than being washed pale.
                bool golden = part.Emissive >= 0.5f;
                float whiten = golden ? 0.12f : Math.Clamp(part.Emissive * 0.5f, 0f, 0.6f);
                var tint = Rl.Color(Engine.Color.Lerp(part.Color, Engine.Color.White, whiten), model.Alpha);
                _sprites.Add(new Sprite(Rl.Mirror(p), size, tint, golden));
                continue;
            }
            var partMatrix = PartMatrix(part) * world;
            if (!InView(partMatrix, part.Shape)) continue;
            var item = new DrawItem(Rl.MirrorMatrix(partMatrix), part.Shape, Rl.Color(part.Color, model.Alpha), part.Emissive,
                Vector3.Dot(partMatrix.Translation - eye, forward));
            if (alpha < 0.999f) _transparent.Add(item); else _opaque.Add(item);
        }
    }

    // ------------------------------------------------------------------ what the camera sees
    //
    // Parts outside the view (the stations off either side of the picture, most of the time) are left
    // out before their triangles are placed: a software renderer spends a good share of a frame setting
    // up triangles, whether they end up on the screen or not.

    private readonly Vector4[] _frustum = new Vector4[6];

    /// <summary>The six planes of the view (inside: a·p + d ≥ 0) from the camera's view-projection matrix (row vectors, depth 0..1).</summary>
    private void SetFrustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = c4 + c1;
        _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2;
        _frustum[3] = c4 - c2;
        _frustum[4] = c3;
        _frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            float length = new Vector3(p.X, p.Y, p.Z).Length();
            if (length > 0f) _frustum[i] = p / length;
        }
    }

    /// <summary>False when the part's bounding sphere lies wholly outside the view.</summary>
    private bool InView(in Matrix4x4 part, PrimitiveShape shape)
    {
        // Half the diagonal of the unit shape, centred on the part's origin, times its largest scale.
        float unit = shape switch
        {
            PrimitiveShape.Box => 0.8661f,
            PrimitiveShape.Sphere => 0.5f,
            _ => 0.7072f,
        };
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            part.M11 * part.M11 + part.M12 * part.M12 + part.M13 * part.M13,
            part.M21 * part.M21 + part.M22 * part.M22 + part.M23 * part.M23),
            part.M31 * part.M31 + part.M32 * part.M32 + part.M33 * part.M33));
        float radius = unit * scale;
        var c = part.Translation;
        for (int i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>The unit mesh of a shape placed, sized and turned as the part says (meshes are made centred, except Raylib's cylinder and cone, which stand on y = 0).</summary>
    private static Matrix4x4 PartMatrix(MeshPart part)
    {
        var s = part.Size;
        Matrix4x4 local = part.Shape switch
        {
            PrimitiveShape.Sphere => Matrix4x4.CreateScale(s.X),
            PrimitiveShape.Cylinder or PrimitiveShape.Cone => Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(s.X, s.Y, s.X),
            PrimitiveShape.Plane => Matrix4x4.CreateScale(s.X, 1f, s.Z),
            _ => Matrix4x4.CreateScale(s),
        };
        if (part.Euler != Vector3.Zero) local *= Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(part.Euler));
        return local * Matrix4x4.CreateTranslation(part.Offset);
    }

    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private static readonly Comparison<DrawItem> NearFirstGroundLast = static (a, b) =>
    {
        bool ga = a.Shape == PrimitiveShape.Plane, gb = b.Shape == PrimitiveShape.Plane;
        return ga != gb ? ga.CompareTo(gb) : a.Depth.CompareTo(b.Depth);
    };

    private UnitMesh MeshOf(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => _sphere,
        PrimitiveShape.Cylinder => _cylinder,
        PrimitiveShape.Cone => _cone,
        PrimitiveShape.Plane => _plane,
        _ => _cube,
    };

    /// <summary>The triangles of a mesh Raylib made, kept on our side; the mesh itself is freed.</summary>
    private static UnitMesh Unit(Mesh mesh)
    {
        var unit = UnitMesh.From(mesh);
        Raylib.UnloadMesh(mesh);
        return unit;
    }

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in _shadows)
        {
            // A square on the ground under the object, drawn in Raylib's space (z mirrored).
            float x = s.Position.X, z = -s.Position.Z, r = s.Radius, y = 0.015f;
            Rlgl.Color4ub(255, 255, 255, (byte)(255 * Math.Clamp(s.Alpha, 0f, 1f)));
            Rlgl.Normal3f(0f, 1f, 0f);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(x - r, y, z - r);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(x - r, y, z + r);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(x + r, y, z + r);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(x + r, y, z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(Camera3D cam3D)
    {
        foreach (var emitter in _emitters)
        {
            var alive = emitter.Alive;
            for (int i = 0; i < alive.Length; i++)
            {
                ref readonly var p = ref alive[i];
                Raylib.DrawBillboard(cam3D, _dotTexture, Rl.Mirror(p.Position), p.Size, Rl.Color(emitter.ColorAt(p)));
            }
        }
    }

    /// <summary>A square texture of one colour whose alpha falls off from the centre (d = 0) to the edge (d = 1).</summary>
    private static Texture2D MakeRadialTexture(int size, Func<float, byte> alpha, byte r, byte g, byte b)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(r, g, b, (byte)0));
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(Sq(x + 0.5f - half) + Sq(y + 0.5f - half)) / half;
                if (d < 1f) Raylib.ImageDrawPixel(ref image, x, y, new RlColor(r, g, b, alpha(d)));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>A white ball lit from the upper left, with a highlight, for camera-facing ball sprites (tinted when drawn).</summary>
    private static Texture2D MakeBallTexture(int size)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f - half) / half, ny = -(y + 0.5f - half) / half;
                float d2 = nx * nx + ny * ny;
                if (d2 >= 1f) continue;
                var n = new Vector3(nx, ny, MathF.Sqrt(1f - d2));
                float diffuse = MathF.Max(0f, Vector3.Dot(n, light));
                float spec = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ)), 20f);
                float shade = Math.Clamp(0.42f + 0.58f * diffuse + 0.35f * spec, 0f, 1f);
                float edge = Math.Clamp((1f - MathF.Sqrt(d2)) * half, 0f, 1f); // one pixel of soft edge
                byte v = (byte)(255 * shade);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor(v, v, v, (byte)(255 * edge)));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static float Sq(float v) => v * v;

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadTexture(_dotTexture);
        Raylib.UnloadTexture(_ballTexture);
        _opaqueBatch.Dispose();
        _transparentBatch.Dispose();
        // The material's shader is ours; unloading the material would also free the default maps.
        Raylib.UnloadShader(_shader);
    }
}
