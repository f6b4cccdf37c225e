/*
 * Compiles two raylib shader programs for meshes, one for a mesh drawn alone and one for many
 * copies in a single call, which share one fragment stage so both light alike. Callers give the
 * light and viewer to both programs through one call, then set the surface of the program they are
 * about to draw with, then draw with that program's material. Uniforms stay in a program until
 * changed, so a surface applies to later draws too. Each program remembers its last surface and
 * uploads only what differs.
 */
using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The mesh shader: texture with tiling and offset times the vertices' colours, one directional light plus ambient
/// (with a soft wrap and sheen for fur and feathers, the material's fuzz), or unlit; and its instanced
/// twin, which draws many copies of one mesh with one material in one call (each copy's transform an attribute).
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    /// <summary>
    /// The normal goes through matNormal with w = 0, so translation cannot bend it. texTransform
    /// holds tiling in xy and offset in zw: a coordinate of (0.5, 0.5) under (2, 2, 0.25, 0)
    /// becomes (1.25, 1.0).
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp must not contain the copy's own placement, since instanceTransform is applied
    /// before it. The normal matrix is worked out per vertex because only the transform arrives per
    /// copy; the inverse transpose keeps normals perpendicular under uneven scale, and needs a
    /// transform that can be inverted.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the light towards the scene and is not normalised here, so it must come
    /// in with unit length. Back faces flip their normal so both sides of a sheet are lit. With
    /// fuzz 1 the wrap is 0.5: a surface edge-on to the light (l = 0) gets 0.5 / 1.5 = 0.33 of it,
    /// and darkness starts at l = -0.5; with fuzz 0 it is plain max(l, 0). The sum is capped at
    /// 1.2, and alpha is never lit.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int unlit;
        uniform float fuzz;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float l = dot(n, -lightDir);
            // Fur and feathers: the light wraps past the shadow line, and the outline, where hairs are seen from
            // the side, takes a soft sheen of the light and the sky.
            float wrap = 0.5 * fuzz;
            float d = max((l + wrap) / (1.0 + wrap), 0.0);
            vec3 lit = ambient + lightColor * d;
            if (fuzz > 0.0)
            {
                float edge = 1.0 - max(dot(n, normalize(viewPos - fragPosition)), 0.0);
                lit += (lightColor * 0.6 + ambient) * (fuzz * 0.55 * edge * edge * edge);
            }
            finalColor = vec4(base.rgb * min(lit, vec3(1.2)), base.a);
        }
        """;

    /// <summary>One compiled program of the pair, with its uniform places and the values last set.</summary>
    private sealed class MeshProgram
    {
        public Shader Shader;
        public Material Material;
        public int TexTransform, LightDir, LightColor, Ambient, Unlit, Fuzz, ViewPos;
        /// <summary>
        /// NaN equals nothing, itself included, so the first SetSurface uploads whatever it is
        /// given; -1 does the same for the unlit flag, which is only 0 or 1.
        /// </summary>
        public Vector4 LastTexTransform = new(float.NaN);
        public int LastUnlit = -1;
        public float LastFuzz = float.NaN;

        public MeshProgram(string vertex, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Fragment);
            // When compiling fails raylib can hand back its default shader, so a non-zero id alone
            // does not prove success.
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The mesh shader did not compile.");
            TexTransform = Raylib.GetShaderLocation(Shader, "texTransform");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Fuzz = Raylib.GetShaderLocation(Shader, "fuzz");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            // raylib sends each copy's transform to the attribute at the model matrix's place.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            // Assigned after the location change above; drawing with the material then uses this
            // program and its locations.
            Material.Shader = Shader;
        }

        /// <summary>
        /// The remembered values hold only while these three uniforms are set through here; setting
        /// one directly would make a later call skip an upload it needs.
        /// </summary>
        public void SetSurface(Vector4 texTransform, bool unlit, float fuzz)
        {
            if (fuzz != LastFuzz)
            {
                Raylib.SetShaderValue(Shader, Fuzz, fuzz, ShaderUniformDataType.Float);
                LastFuzz = fuzz;
            }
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

        /// <summary>
        /// Uploads all four values on each call, with no comparison. The viewer's position must be
        /// in the same frame as the transformed vertices, as the sheen subtracts one from the
        /// other.
        /// </summary>
        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient, Vector3 viewPosition)
        {
            Raylib.SetShaderValue(Shader, ViewPos, viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightDir, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
        }

        public void Dispose()
        {
            // The material's maps are raylib's; the shader is ours.
            Raylib.UnloadShader(Shader);
            // Frees only the map array. Unloading the whole material would also unload the
            // textures left in its maps, which this class does not own.
            Raylib.MemFree(Material.Maps);
        }
    }

    /// <summary>
    /// Both programs compile while the object is being constructed, so raylib's window and graphics
    /// context must already exist.
    /// </summary>
    private readonly MeshProgram _single = new(Vertex, false);
    private readonly MeshProgram _instanced = new(InstancedVertex, true);

    public Shader Shader => _single.Shader;
    /// <summary>The material of one mesh drawn alone.</summary>
    public ref Material Material => ref _single.Material;
    /// <summary>The material of many copies of a mesh drawn in one call.</summary>
    public ref Material InstancedMaterial => ref _instanced.Material;

    /// <summary>The light, and where the viewer stands (for the fur sheen), in the drawing frame.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient, Vector3 viewPosition)
    {
        // Both programs need it, because a uniform belongs to one program and is not shared with
        // its twin.
        _single.SetLight(direction, color, ambient, viewPosition);
        _instanced.SetLight(direction, color, ambient, viewPosition);
    }

    public void SetSurface(Vector4 texTransform, bool unlit, float fuzz) => _single.SetSurface(texTransform, unlit, fuzz);

    /// <summary>
    /// Leaves the single-mesh program's surface as it was; each keeps its own remembered values.
    /// </summary>
    public void SetInstancedSurface(Vector4 texTransform, bool unlit, float fuzz) => _instanced.SetSurface(texTransform, unlit, fuzz);

    public void Dispose()
    {
        _single.Dispose();
        _instanced.Dispose();
    }
}
