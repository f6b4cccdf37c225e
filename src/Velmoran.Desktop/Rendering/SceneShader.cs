using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>The mesh shader: texture with tiling and offset, one directional light plus ambient, or unlit.</summary>
internal sealed unsafe class SceneShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float d = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * min(ambient + lightColor * d, vec3(1.2)), base.a);
        }
        """;

    private readonly int _texTransform, _lightDir, _lightColor, _ambient, _unlit;
    private Vector4 _lastTexTransform = new(float.NaN);
    private int _lastUnlit = -1;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The mesh shader did not compile.");
        _texTransform = Raylib.GetShaderLocation(Shader, "texTransform");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(Vector4 texTransform, bool unlit)
    {
        if (texTransform != _lastTexTransform)
        {
            Raylib.SetShaderValue(Shader, _texTransform, texTransform, ShaderUniformDataType.Vec4);
            _lastTexTransform = texTransform;
        }
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Int);
            _lastUnlit = u;
        }
    }

    public void Dispose()
    {
        // The material's maps are raylib's; the shader is ours.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
