using System.Runtime.InteropServices;
using Raylib_cs;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Draws meshes with one buffer upload and one draw per call: vertices are expanded by index into a
/// streaming vertex buffer (appended within a frame so earlier draws are not overwritten) and drawn with a
/// small shader that maps bottom-left screen pixels to clip space and flips v for textures stored top row first.
/// </summary>
internal sealed unsafe class GlMeshRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformVec2 = 1;
    private const int PositionAttribute = 0;
    private const int TexCoordAttribute = 1;
    private const int ColorAttribute = 3;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 pixelToClip;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.x * pixelToClip.x - 1.0, vertexPosition.y * pixelToClip.y - 1.0, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private readonly uint _shader;
    private readonly int _pixelToClip;
    private readonly uint _vao;
    private uint _vbo;
    private int _capacity;  // vertices
    private int _used;      // vertices appended this frame
    private Vertex[] _expanded = new Vertex[6 * 1024];

    public GlMeshRenderer()
    {
        _shader = Compile();
        fixed (byte* name = "pixelToClip\0"u8)
            _pixelToClip = Rlgl.GetLocationUniform(_shader, (sbyte*)name);
        _vao = Rlgl.LoadVertexArray();
        Allocate(64 * 1024);
    }

    public void BeginFrame() => _used = 0;

    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, uint texture, int width, int height)
    {
        int count = indices.Length - indices.Length % 3;
        if (count == 0) return;
        if (_expanded.Length < count) _expanded = new Vertex[System.Math.Max(count, _expanded.Length * 2)];
        for (int i = 0; i < count; i++) _expanded[i] = vertices[indices[i]];
        if (_used + count > _capacity) Allocate(System.Math.Max(_capacity * 2, count * 2));

        Rlgl.EnableShader(_shader);
        var scale = new System.Numerics.Vector2(2f / width, 2f / height);
        Rlgl.SetUniform(_pixelToClip, &scale, UniformVec2, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = _expanded)
            Rlgl.UpdateVertexBuffer(_vbo, p, count * sizeof(Vertex), _used * sizeof(Vertex));
        Rlgl.DrawVertexArray(_used, count);
        _used += count;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>A new, larger vertex buffer; draws already issued keep the old storage.</summary>
    private void Allocate(int vertices)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        Rlgl.EnableVertexAttribute(ColorAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv)));
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.DisableVertexArray();
        _capacity = vertices;
        _used = 0;
    }

    private static uint Compile()
    {
        uint id;
        var vs = System.Text.Encoding.ASCII.GetBytes(VertexShader + "\0");
        var fs = System.Text.Encoding.ASCII.GetBytes(FragmentShader + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The UI shader did not compile (the GL driver needs OpenGL 3.3; Debian: libgl1-mesa-dri).");
        return id;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadShaderProgram(_shader);
    }
}
