using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// The surfaces a frame is drawn on before it reaches the window, for anti-aliasing and the 3D
/// pass's resolution, chosen anew every frame so a change of either shows at once.
/// <para>Anti-aliasing supersamples: with N samples the frame (the 3D pass and the canvas) is
/// drawn at √N times the window's size per side, so N samples fall in every window pixel, and
/// each window pixel is then the average of its square of the large picture (a box filter of 2×2
/// or 3×3 filtered reads). A 3D pass below full resolution is drawn smaller and stretched onto the
/// frame, under a canvas that keeps its full resolution. With neither, the frame is drawn straight
/// into the window and this costs nothing.</para>
/// </summary>
public sealed class FrameTargets : IDisposable
{
    /// <summary>No side of a target is made larger than this: every driver we meet can sample it.</summary>
    public const int MaxSide = 8192;

    const string ResolveVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string ResolveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            // TAPS x TAPS filtered reads spread evenly over the pixel's square of the large picture.
            vec4 sum = vec4(0.0);
            for (int y = 0; y < TAPS; y++)
                for (int x = 0; x < TAPS; x++)
                    sum += texture(texture0, fragTexCoord + (vec2(x, y) + 0.5 - 0.5 * float(TAPS)) * step);
            finalColor = sum / float(TAPS * TAPS);
        }
        """;

    RenderTexture2D frame, scene;
    bool hasFrame, hasScene;
    readonly Shader?[] resolve = new Shader?[4];
    int screenW, screenH;
    bool supersampled, scaled;

    /// <summary>How many times the window's size per side the frame is drawn at: 1, √2, 2 or √8.</summary>
    public static float Supersample(int samples) => samples >= 8 ? MathF.Sqrt(8) : samples >= 4 ? 2f : samples >= 2 ? MathF.Sqrt(2) : 1f;

    /// <summary>The width and height of what the 3D pass draws on this frame.</summary>
    public int SceneWidth { get; private set; }
    public int SceneHeight { get; private set; }

    /// <summary>The canvas's pixels per window pixel on this frame.</summary>
    public float CanvasScale { get; private set; } = 1;

    /// <summary>
    /// Starts a frame of a window of <paramref name="width"/> by <paramref name="height"/>, with
    /// <paramref name="samples"/> anti-aliasing samples and the 3D pass at <paramref name="renderScale"/>;
    /// drawing goes to the frame's surface until <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(int width, int height, int samples, float renderScale)
    {
        screenW = Math.Max(1, width);
        screenH = Math.Max(1, height);
        float ss = Supersample(samples);
        int fw = Side(screenW * ss), fh = Side(screenH * ss);
        supersampled = ss > 1 && (fw > screenW || fh > screenH);
        if (!supersampled) { fw = screenW; fh = screenH; }
        int sw = Side(fw * Math.Clamp(renderScale, 0.25f, 1f)), sh = Side(fh * Math.Clamp(renderScale, 0.25f, 1f));
        scaled = sw < fw || sh < fh;
        if (supersampled) Ensure(ref frame, ref hasFrame, fw, fh); else Release(ref frame, ref hasFrame);
        if (scaled) Ensure(ref scene, ref hasScene, sw, sh); else Release(ref scene, ref hasScene);
        SceneWidth = scaled ? sw : fw;
        SceneHeight = scaled ? sh : fh;
        CanvasScale = supersampled ? (float)fw / screenW : 1f;
        if (supersampled) Raylib.BeginTextureMode(frame);
    }

    static int Side(float size) => Math.Clamp((int)MathF.Round(size), 1, MaxSide);

    /// <summary>The 3D pass begins: on a surface of its own when it is drawn smaller.</summary>
    public void BeginScene()
    {
        if (scaled) Raylib.BeginTextureMode(scene);
    }

    /// <summary>The 3D pass is done: a smaller one is stretched over the frame.</summary>
    public void EndScene()
    {
        if (!scaled) return;
        Raylib.EndTextureMode();
        if (supersampled) Raylib.BeginTextureMode(frame);
        int w = supersampled ? frame.Texture.Width : screenW, h = supersampled ? frame.Texture.Height : screenH;
        Copy(scene.Texture, w, h);
    }

    /// <summary>Ends the frame: a supersampled one is filtered down into the window.</summary>
    public void EndFrame()
    {
        if (!supersampled) return;
        Raylib.EndTextureMode();
        var tex = frame.Texture;
        float fx = (float)tex.Width / screenW, fy = (float)tex.Height / screenH;
        int taps = Math.Clamp((int)MathF.Ceiling(MathF.Max(fx, fy) - 0.01f), 2, 3);
        var shader = resolve[taps] ??= LoadResolve(taps);
        Raylib.BeginShaderMode(shader);
        int at = Raylib.GetShaderLocation(shader, "step");
        // The reads of one window pixel span its square: its width in texels over the number of reads.
        var step = new Vector2(fx / taps / tex.Width, fy / taps / tex.Height);
        Raylib.SetShaderValue(shader, at, step, ShaderUniformDataType.Vec2);
        Copy(tex, screenW, screenH);
        Raylib.EndShaderMode();
    }

    static Shader LoadResolve(int taps) => Raylib.LoadShaderFromMemory(ResolveVertex, ResolveFragment.Replace("#version 330", "#version 330\n#define TAPS " + taps));

    /// <summary>A target's picture over the whole of the current surface, replacing what was there (alpha included).</summary>
    static void Copy(Texture2D tex, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored upside down.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    static void Ensure(ref RenderTexture2D target, ref bool has, int w, int h)
    {
        if (has && target.Texture.Width == w && target.Texture.Height == h) return;
        Release(ref target, ref has);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Reads at the edge must not wrap round to the other side.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        has = true;
    }

    static void Release(ref RenderTexture2D target, ref bool has)
    {
        if (!has) return;
        Raylib.UnloadRenderTexture(target);
        has = false;
    }

    public void Dispose()
    {
        Release(ref frame, ref hasFrame);
        Release(ref scene, ref hasScene);
        foreach (var s in resolve) if (s is Shader shader) Raylib.UnloadShader(shader);
    }
}
