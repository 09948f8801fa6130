using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using NineNets.Desktop.Rendering;
using NineNets.Desktop.Window;
using Raylib_cs;

namespace NineNets.Bench;

/// <summary>
/// What a frame of this size costs on this machine before any game is in it: a lit ground plane drawn
/// into a render target of the game's field picture at this window size (the 750 × 1334 canvas in the
/// letterboxed portrait window, at the window's pixels when they are fewer; in a landscape window, the part
/// of the window left of the 750-unit drawer column, in window pixels), and 150 rectangles and 60 TrueType labels that never change drawn over it.
/// </summary>
internal sealed unsafe class ReferenceFrame : IDisposable
{
    public const int Rectangles = 150, Labels = 60;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float sun = max(dot(normalize(fragNormal), lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.6 * sun), colDiffuse.a);
        }
        """;

    private readonly RenderTexture2D _target;
    private readonly Shader _shader;
    private readonly Mesh _plane;
    private Material _material;
    private readonly Font _font;
    private readonly float _fontSize;
    private readonly IntPtr[] _texts = new IntPtr[Labels];

    private readonly Rectangle _picture;

    internal ReferenceFrame(FontLibrary fonts, Letterbox box)
    {
        float windowScale = box.Scale;
        var (bx, by, bw, bh) = box.WindowRect;
        bool wide = box.Canvas.X > 751f;
        // The game's field picture: the canvas in portrait; left of the drawer column (and a little under it) when wide.
        _picture = wide ? new Rectangle(bx, by, (box.Canvas.X - 750f + 30f) * windowScale, bh) : new Rectangle(bx, by, bw, bh);
        // Its pixels as the game's renderer makes them: the picture's own size (750 × 1334 in portrait), or the
        // size it is shown at in the window when that is smaller.
        float f = wide ? 1f : Math.Min(1f, Math.Max(bw / 750f, bh / 1334f));
        _target = wide ? Raylib.LoadRenderTexture((int)MathF.Round(_picture.Width), (int)MathF.Round(_picture.Height))
            : Raylib.LoadRenderTexture((int)MathF.Round(750 * f), (int)MathF.Round(1334 * f));
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_shader, "colDiffuse");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), Vector3.Normalize(new Vector3(-0.35f, 1f, 0.6f)), ShaderUniformDataType.Vec3);
        _plane = Raylib.GenMeshPlane(40f, 40f, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Color(109, 190, 69, 255);

        // Labels of 26 canvas units, as the game's, at the size they have in the window.
        _fontSize = 26f * windowScale;
        _font = fonts.Get(FontFace.Regular, _fontSize, out _);
        for (int i = 0; i < Labels; i++)
        {
            var bytes = Encoding.UTF8.GetBytes($"Label {i + 1}: 1.25K gold\0");
            _texts[i] = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, _texts[i], bytes.Length);
        }
    }

    /// <summary>The plane into the render target (before the window is drawn).</summary>
    public void DrawTarget()
    {
        var camera = new Camera3D
        {
            Position = new Vector3(0f, 8f, 9f),
            Target = new Vector3(0f, 0f, -4f),
            Up = Vector3.UnitY,
            FovY = 60f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(109, 190, 69, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(_plane, _material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>The window: the target scaled into the canvas, the rectangles and the labels. Between BeginDrawing and EndDrawing.</summary>
    internal void DrawWindow(Letterbox box)
    {
        Raylib.ClearBackground(new Color(11, 14, 18, 255));
        var (x, y, _, _) = box.WindowRect;
        var tex = _target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), _picture, Vector2.Zero, 0f, Color.White);
        for (int i = 0; i < Rectangles; i++)
        {
            int col = i % 10, row = i / 10;
            Raylib.DrawRectangleRec(new Rectangle(x + (8 + col * 74) * box.Scale, y + (20 + row * 86) * box.Scale, 64 * box.Scale, 40 * box.Scale),
                new Color(20 + row * 10, 60 + col * 12, 140, 200));
        }
        for (int i = 0; i < Labels; i++)
        {
            int col = i % 3, row = i / 3;
            var p = new Vector2(x + (20 + col * 245) * box.Scale, y + (30 + row * 64) * box.Scale);
            Raylib.DrawTextEx(_font, (sbyte*)_texts[i], p, _fontSize, 0f, new Color(245, 240, 220, 255));
        }
    }

    public void Dispose()
    {
        foreach (var t in _texts) Marshal.FreeHGlobal(t);
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadRenderTexture(_target);
    }
}
