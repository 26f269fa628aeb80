using System.Numerics;
using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>How a quality level shades the 3D objects.</summary>
public enum Shading
{
    /// <summary>Light worked out at the corners and blended across each face; fog per pixel.</summary>
    Vertex,
    /// <summary>Light worked out per pixel.</summary>
    Pixel,
    /// <summary>Per pixel with highlights, and water of two drifting layers that glints.</summary>
    Specular,
}

/// <summary>
/// Our shader for the 3D objects: one directional light, ambient, distance fog toward the horizon
/// colour, tiling and scrolling of the pattern, and an emissive flag that skips the shading; in
/// one of three models (<see cref="Shading"/>), made from the same source.
/// The renderer drives it directly through rlgl: the shader is bound once per frame, a surface's
/// texture and tint are set only when they change, and a draw sets only its matrices and tiling.
/// </summary>
public sealed class LitShader : IDisposable
{
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        out vec2 fragUv;
        out vec3 fragWorld;
        #if SHADING == 0
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int emissive;
        out vec3 fragLight;
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragUv = vertexTexCoord * uvScale + uvOffset;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if SHADING == 0
            float diffuse = max(dot(n, -lightDir), 0.0);
            fragLight = emissive == 1 ? vec3(1.05) : ambient * (0.75 + 0.25 * n.y) + lightColor * diffuse;
        #else
            fragNormal = n;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        in vec2 fragUv;
        in vec3 fragWorld;
        #if SHADING == 0
        in vec3 fragLight;
        #else
        in vec3 fragNormal;
        #endif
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
        uniform int water;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse;
            vec3 colour;
        #if SHADING == 0
            colour = base.rgb * fragLight + (emissive == 1 ? vec3(0.04) : vec3(0.0));
        #else
            vec3 n = normalize(fragNormal);
        #if SHADING == 2
            if (water == 1) {
                // A second layer drifting across the first: the surface moves in two directions and catches the light.
                vec4 second = texture(texture0, fragUv * 1.37 + vec2(-0.07, 0.05) * time);
                base = vec4(mix(base.rgb, second.rgb * colDiffuse.rgb, 0.5), base.a);
                n = normalize(n + vec3(second.r - 0.5, 0.0, second.g - 0.5) * 0.6);
            }
        #endif
            if (emissive == 1) {
                colour = base.rgb * 1.05 + vec3(0.04);
            } else {
                float diffuse = max(dot(n, -lightDir), 0.0);
                // Faces toward the sky get a little more ambient than those toward the ground.
                float sky = 0.75 + 0.25 * n.y;
                colour = base.rgb * (ambient * sky + lightColor * diffuse);
        #if SHADING == 2
                vec3 toEye = normalize(viewPos - fragWorld);
                float highlight = pow(max(dot(n, normalize(toEye - lightDir)), 0.0), water == 1 ? 96.0 : 24.0);
                colour += lightColor * highlight * (water == 1 ? 0.45 : 0.2);
        #endif
            }
        #endif
            float d = length(fragWorld - viewPos);
            float fog = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;

    readonly int mvp, matModel, matNormal, colDiffuse, texture0;
    readonly int uvScale, uvOffset, lightDir, lightColor, ambient, fogColor, fogStart, fogEnd, viewPos, emissive, water, time;

    // What was last uploaded, so an unchanged value is not sent again.
    uint boundTexture;
    Vector4 tint;
    int emissiveNow, waterNow;
    Vector2 scaleNow, offsetNow;

    public Shader Shader { get; }
    /// <summary>False when the driver refused the shader; the renderer then draws unlit.</summary>
    public bool Valid { get; }
    public Shading Model { get; }

    public LitShader(Shading model = Shading.Pixel)
    {
        Model = model;
        var (vertex, fragment) = Source(model);
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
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
        water = Raylib.GetShaderLocation(Shader, "water");
        time = Raylib.GetShaderLocation(Shader, "time");
    }

    /// <summary>The GLSL of a model, vertex and fragment stage.</summary>
    public static (string Vertex, string Fragment) Source(Shading model)
    {
        string head = "#version 330\n#define SHADING " + (int)model + "\n";
        return (head + Vertex, head + Fragment);
    }

    /// <summary>The light every model uses: its direction, its colour and the ambient.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
    public static readonly Vector3 LightColour = new(0.78f, 0.76f, 0.7f), Ambient = new(0.42f, 0.45f, 0.52f);

    /// <summary>Binds the shader and sets what stays the same for every object of the frame.</summary>
    public unsafe void Begin(Vector3 camera, Vector3 fog, float start, float end, float seconds = 0)
    {
        Rlgl.EnableShader(Shader.Id);
        Set(lightDir, LightDirection, ShaderUniformDataType.Vec3);
        Set(lightColor, LightColour, ShaderUniformDataType.Vec3);
        Set(ambient, Ambient, ShaderUniformDataType.Vec3);
        Set(fogColor, fog, ShaderUniformDataType.Vec3);
        Set(fogStart, start, ShaderUniformDataType.Float);
        Set(fogEnd, end, ShaderUniformDataType.Float);
        Set(viewPos, camera, ShaderUniformDataType.Vec3);
        Set(texture0, 0, ShaderUniformDataType.Int);
        Set(time, seconds, ShaderUniformDataType.Float);
        Rlgl.ActiveTextureSlot(0);
        boundTexture = uint.MaxValue;
        tint = new Vector4(float.NaN);
        emissiveNow = waterNow = -1;
        scaleNow = offsetNow = new Vector2(float.NaN);
    }

    /// <summary>A surface's texture, tint and emissive and water flags, each sent only if it differs from the last.</summary>
    public void SetSurface(uint textureId, Vector4 colour, bool isEmissive, bool isWater = false)
    {
        if (textureId != boundTexture) { Rlgl.EnableTexture(textureId); boundTexture = textureId; }
        if (colour != tint) { Set(colDiffuse, colour, ShaderUniformDataType.Vec4); tint = colour; }
        int e = isEmissive ? 1 : 0;
        if (e != emissiveNow) { Set(emissive, e, ShaderUniformDataType.Int); emissiveNow = e; }
        int w = isWater ? 1 : 0;
        if (w != waterNow) { Set(water, w, ShaderUniformDataType.Int); waterNow = w; }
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
