using System.Numerics;
using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// Our shader for the 3D objects: one directional light, ambient, distance fog toward the horizon
/// colour, tiling and scrolling of the pattern, and an emissive flag that skips the shading.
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
            vec3 n = normalize(fragNormal);
            vec3 colour;
            if (emissive == 1) {
                colour = base.rgb * 1.05 + vec3(0.04);
            } else {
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

    readonly int uvScale, uvOffset, lightDir, lightColor, ambient, fogColor, fogStart, fogEnd, viewPos, emissive;

    public Shader Shader { get; }
    /// <summary>False when the driver refused the shader; the renderer then draws unlit.</summary>
    public bool Valid { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) return;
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

    /// <summary>What stays the same for every object of a frame.</summary>
    public void SetFrame(Vector3 camera, Vector3 fog, float start, float end)
    {
        if (!Valid) return;
        Raylib.SetShaderValue(Shader, lightDir, Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, new Vector3(0.78f, 0.76f, 0.7f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, new Vector3(0.42f, 0.45f, 0.52f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogStart, start, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fogEnd, end, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, viewPos, camera, ShaderUniformDataType.Vec3);
    }

    public void SetObject(Vector2 scale, Vector2 offset, bool isEmissive)
    {
        if (!Valid) return;
        Raylib.SetShaderValue(Shader, uvScale, scale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, uvOffset, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, emissive, isEmissive ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
