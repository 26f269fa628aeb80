using System.Numerics;
using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Our shader for the 3D objects: one directional light, ambient, distance fog toward the horizon
/// colour, tiling and scrolling of the pattern, and an emissive flag that skips the shading.
/// The renderer drives it directly through rlgl: the shader is bound once per frame, a surface's
/// texture and tint are set only when they change, and a draw sets only its matrices and tiling.
/// </summary>
public sealed class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 viewPos;
        uniform int emissive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse;
            vec3 colour;
            if (emissive == 1) {
                colour = base.rgb * 1.05 + vec3(0.04);
            } else {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                // Faces toward the sky get a little more ambient than those toward the ground.
                float sky = 0.75 + 0.25 * n.y;
                colour = base.rgb * (ambient * sky + lightColor * diffuse);
            }
            float d = length(fragWorld - viewPos);
            float fog = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;

    readonly int mvp, matModel, matNormal, colDiffuse, texture0;
    readonly int uvScale, uvOffset, lightDir, lightColor, ambient, fogColor, fogStart, fogEnd, viewPos, emissive;

    // What was last uploaded, so an unchanged value is not sent again.
    uint boundTexture;
    Vector4 tint;
    int emissiveNow;
    Vector2 scaleNow, offsetNow;

    public Shader Shader { get; }
    /// <summary>False when the driver refused the shader; the renderer then draws unlit.</summary>
    public bool Valid { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) return;
        mvp = Raylib.GetShaderLocation(Shader, "mvp");
        matModel = Raylib.GetShaderLocation(Shader, "matModel");
        matNormal = Raylib.GetShaderLocation(Shader, "matNormal");
        colDiffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
        texture0 = Raylib.GetShaderLocation(Shader, "texture0");
        uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogStart = Raylib.GetShaderLocation(Shader, "fogStart");
        fogEnd = Raylib.GetShaderLocation(Shader, "fogEnd");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        emissive = Raylib.GetShaderLocation(Shader, "emissive");
    }

    /// <summary>Binds the shader and sets what stays the same for every object of the frame.</summary>
    public unsafe void Begin(Vector3 camera, Vector3 fog, float start, float end)
    {
        Rlgl.EnableShader(Shader.Id);
        Set(lightDir, Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), ShaderUniformDataType.Vec3);
        Set(lightColor, new Vector3(0.78f, 0.76f, 0.7f), ShaderUniformDataType.Vec3);
        Set(ambient, new Vector3(0.42f, 0.45f, 0.52f), ShaderUniformDataType.Vec3);
        Set(fogColor, fog, ShaderUniformDataType.Vec3);
        Set(fogStart, start, ShaderUniformDataType.Float);
        Set(fogEnd, end, ShaderUniformDataType.Float);
        Set(viewPos, camera, ShaderUniformDataType.Vec3);
        Set(texture0, 0, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
        boundTexture = uint.MaxValue;
        tint = new Vector4(float.NaN);
        emissiveNow = -1;
        scaleNow = offsetNow = new Vector2(float.NaN);
    }

    /// <summary>A surface's texture, tint and emissive flag, each sent only if it differs from the last.</summary>
    public void SetSurface(uint textureId, Vector4 colour, bool isEmissive)
    {
        if (textureId != boundTexture) { Rlgl.EnableTexture(textureId); boundTexture = textureId; }
        if (colour != tint) { Set(colDiffuse, colour, ShaderUniformDataType.Vec4); tint = colour; }
        int e = isEmissive ? 1 : 0;
        if (e != emissiveNow) { Set(emissive, e, ShaderUniformDataType.Int); emissiveNow = e; }
    }

    /// <summary>One draw's matrices (System.Numerics order) and tiling.</summary>
    public void SetObject(in Matrix4x4 world, in Matrix4x4 viewProjection, Vector2 scale, Vector2 offset)
    {
        // raylib reads matrices column-major; System.Numerics builds them row-major.
        Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(world * viewProjection));
        Rlgl.SetUniformMatrix(matModel, Matrix4x4.Transpose(world));
        // The normal matrix is the inverse transpose; transposed once more for raylib, the inverse remains.
        Rlgl.SetUniformMatrix(matNormal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        if (scale != scaleNow) { Set(uvScale, scale, ShaderUniformDataType.Vec2); scaleNow = scale; }
        if (offset != offsetNow) { Set(uvOffset, offset, ShaderUniformDataType.Vec2); offsetNow = offset; }
    }

    public void End()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    unsafe void Set<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)type, 1);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
