using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The mesh shader: texture with tiling and offset, one directional light plus ambient, or unlit; and its instanced
/// twin, which draws many copies of one mesh with one material in one call (each copy's transform an attribute).
/// </summary>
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

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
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

    /// <summary>One compiled program of the pair, with its uniform places and the values last set.</summary>
    private sealed class MeshProgram
    {
        public Shader Shader;
        public Material Material;
        public int TexTransform, LightDir, LightColor, Ambient, Unlit;
        public Vector4 LastTexTransform = new(float.NaN);
        public int LastUnlit = -1;

        public MeshProgram(string vertex, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Fragment);
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The mesh shader did not compile.");
            TexTransform = Raylib.GetShaderLocation(Shader, "texTransform");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            // raylib sends each copy's transform to the attribute at the model matrix's place.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetSurface(Vector4 texTransform, bool unlit)
        {
            if (texTransform != LastTexTransform)
            {
                Raylib.SetShaderValue(Shader, TexTransform, texTransform, ShaderUniformDataType.Vec4);
                LastTexTransform = texTransform;
            }
            int u = unlit ? 1 : 0;
            if (u != LastUnlit)
            {
                Raylib.SetShaderValue(Shader, Unlit, u, ShaderUniformDataType.Int);
                LastUnlit = u;
            }
        }

        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(Shader, LightDir, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
        }

        public void Dispose()
        {
            // The material's maps are raylib's; the shader is ours.
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    private readonly MeshProgram _single = new(Vertex, false);
    private readonly MeshProgram _instanced = new(InstancedVertex, true);

    public Shader Shader => _single.Shader;
    /// <summary>The material of one mesh drawn alone.</summary>
    public ref Material Material => ref _single.Material;
    /// <summary>The material of many copies of a mesh drawn in one call.</summary>
    public ref Material InstancedMaterial => ref _instanced.Material;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _single.SetLight(direction, color, ambient);
        _instanced.SetLight(direction, color, ambient);
    }

    public void SetSurface(Vector4 texTransform, bool unlit) => _single.SetSurface(texTransform, unlit);

    public void SetInstancedSurface(Vector4 texTransform, bool unlit) => _instanced.SetSurface(texTransform, unlit);

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
    }
}
