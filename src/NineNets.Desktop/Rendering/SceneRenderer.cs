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
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One sun from above and behind the camera, a little from the left; sky and ground ambient.
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float emissive;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * sun);
            lit += colDiffuse.rgb * emissive;
            finalColor = vec4(min(lit, vec3(1.0)), colDiffuse.a);
        }
        """;

    /// <summary>Towards the sun, in world coordinates: up, behind the camera (−z), a little left (−x).</summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.6f));

    private readonly Mesh _cube, _sphere, _cylinder, _cone, _plane;
    private Material _material;
    private readonly Shader _shader;
    private readonly int _emissiveLoc;
    private readonly Texture2D _shadowTexture, _ballTexture, _dotTexture;

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Blob> _shadows = new();
    private readonly List<Sprite> _sprites = new();
    private readonly List<ParticleEmitter> _emitters = new();

    private readonly record struct DrawItem(Matrix4x4 Model, PrimitiveShape Shape, RlColor Color, float Emissive, float Depth);
    private readonly record struct Blob(Vector3 Position, float Radius, float Alpha);
    private readonly record struct Sprite(Vector3 Position, float Size, RlColor Color);

    public SceneRenderer()
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib.GenMeshSphere(0.5f, 14, 20);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _cone = Raylib.GenMeshCone(0.5f, 1f, 20);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _emissiveLoc = Raylib.GetShaderLocation(_shader, "emissive");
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

    /// <summary>Draws <paramref name="camera"/>'s view of the world into <paramref name="target"/>.</summary>
    public void Draw(World world, Camera camera, RenderTexture2D target)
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
        Raylib.ClearBackground(Rl.Color(camera.Background));
        Raylib.BeginMode3D(cam3D);

        foreach (var item in _opaque) DrawPart(item);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth)); // far first
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawPart(item);
            Rlgl.EnableDepthMask();
        }

        DrawShadows();
        foreach (var s in _sprites) Raylib.DrawBillboard(cam3D, _ballTexture, s.Position, s.Size, s.Color);
        DrawParticles(cam3D);

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        LastDrawCount = _opaque.Count + _transparent.Count + _sprites.Count;
    }

    private void Collect(World world, Camera camera, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        _shadows.Clear();
        _sprites.Clear();
        _emitters.Clear();
        var forward = camera.Transform.Forward;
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
                var tint = Rl.Color(Engine.Color.Lerp(part.Color, Engine.Color.White, Math.Clamp(part.Emissive * 0.5f, 0f, 0.6f)), model.Alpha);
                _sprites.Add(new Sprite(Rl.Mirror(p), part.Size.X * transform.LossyScale.X, tint));
                continue;
            }
            var partMatrix = PartMatrix(part) * world;
            var item = new DrawItem(Rl.ModelMatrix(partMatrix), part.Shape, Rl.Color(part.Color, model.Alpha), part.Emissive,
                Vector3.Dot(partMatrix.Translation - eye, forward));
            if (alpha < 0.999f) _transparent.Add(item); else _opaque.Add(item);
        }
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

    private void DrawPart(in DrawItem item)
    {
        var mesh = item.Shape switch
        {
            PrimitiveShape.Sphere => _sphere,
            PrimitiveShape.Cylinder => _cylinder,
            PrimitiveShape.Cone => _cone,
            PrimitiveShape.Plane => _plane,
            _ => _cube,
        };
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = item.Color;
        Raylib.SetShaderValue(_shader, _emissiveLoc, item.Emissive, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, _material, item.Model);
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
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_cone);
        Raylib.UnloadMesh(_plane);
        // The material's shader is ours; unloading the material would also free the default maps.
        Raylib.UnloadShader(_shader);
    }
}
