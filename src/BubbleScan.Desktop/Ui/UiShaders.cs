/*
 * Draws rounded boxes and blur passes on the GPU through two fragment shaders compiled from the
 * strings below. The constructor compiles them, looks up where their uniforms live and makes a
 * one-pixel white texture, so it needs an open window. DrawBox then sets all box uniforms anew and
 * draws one quad per call, while for the blur only the step is set here and callers draw with the
 * public shader themselves. Dispose must run while the graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// The two shaders of the widget painter: a signed-distance rounded box (anti-aliased corners,
/// outlines, soft shadows, textured or plain) and a separable Gaussian blur.
/// </summary>
internal sealed class UiShaders : IDisposable
{
    /// <summary>
    /// Distance d is negative inside the box and zero on its edge. For a 100 by 40 box with radius
    /// 8, p = (50, 0) gives q = (8, -12) and d = 0, so cover is 0.5. The border lies inside the
    /// edge, from d = -border to 0. Keep soft above zero, as smoothstep is undefined when its two
    /// edges meet.
    /// </summary>
    const string BoxSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 quadSize;
        uniform vec2 boxSize;
        uniform float radius;
        uniform float soft;
        uniform float border;
        uniform vec4 borderColor;
        out vec4 finalColor;

        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 p = (fragTexCoord - 0.5) * quadSize;
            float d = box(p, boxSize * 0.5, radius);
            float cover = 1.0 - smoothstep(-soft, soft, d);
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (border > 0.0)
            {
                float inner = 1.0 - smoothstep(-soft, soft, d + border);
                base = mix(borderColor, base, inner);
            }
            finalColor = vec4(base.rgb, base.a * cover);
        }
        """;

    /// <summary>
    /// One pass blurs along one direction with nine samples. The centre weight plus twice the other
    /// four sums to about 1, so brightness holds. Tint is ignored and alpha comes out as 1.
    /// </summary>
    const string BlurSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;

        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + direction * float(i)).rgb * w[i];
                c += texture(texture0, fragTexCoord - direction * float(i)).rgb * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    public readonly Shader Box;
    public readonly Shader Blur;
    readonly int quadSize, boxSize, radius, soft, border, borderColor, direction;
    public readonly Texture2D White;

    public UiShaders()
    {
        Box = Raylib.LoadShaderFromMemory(null, BoxSource);
        Blur = Raylib.LoadShaderFromMemory(null, BlurSource);
        // These names must match the uniforms in the shader text; a mismatch yields location -1
        // and the value is silently dropped.
        quadSize = Raylib.GetShaderLocation(Box, "quadSize");
        boxSize = Raylib.GetShaderLocation(Box, "boxSize");
        radius = Raylib.GetShaderLocation(Box, "radius");
        soft = Raylib.GetShaderLocation(Box, "soft");
        border = Raylib.GetShaderLocation(Box, "border");
        borderColor = Raylib.GetShaderLocation(Box, "borderColor");
        direction = Raylib.GetShaderLocation(Blur, "direction");
        // White multiplied by the fill leaves the fill unchanged, so plain boxes share the
        // textured path.
        var image = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// A rounded box inside a rectangle (top-left pixels). <paramref name="spread"/> grows the drawn
    /// quad beyond the box, for shadows whose softness reaches outside it.
    /// </summary>
    public void DrawBox(Rectangle box, float cornerRadius, Color fill, float softness = 0.75f, float outline = 0,
        Color outlineColor = default, float spread = 0, Texture2D? texture = null, Rectangle? source = null)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        // Growing both sides keeps the centre: width 100 with spread 10 gives a quad 120 wide,
        // while boxSize stays 100.
        var quad = new Rectangle(box.X - spread, box.Y - spread, box.Width + 2 * spread, box.Height + 2 * spread);
        // Uniforms apply to the whole queued batch: draw what is queued before changing them.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(Box, quadSize, new Vector2(quad.Width, quad.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Box, boxSize, new Vector2(box.Width, box.Height), ShaderUniformDataType.Vec2);
        // An oversized radius becomes half the shorter side, so 999 on a 100 by 40 box gives 20, a
        // pill.
        Raylib.SetShaderValue(Box, radius, Math.Clamp(cornerRadius, 0, MathF.Min(box.Width, box.Height) / 2), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Box, soft, softness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Box, border, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Box, borderColor, ToVector(outlineColor), ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(Box);
        var t = texture ?? White;
        var src = source ?? new Rectangle(0, 0, t.Width, t.Height);
        Raylib.DrawTexturePro(t, src, quad, Vector2.Zero, 0, fill);
        // Leaving shader mode draws the queued quad, while this call's uniforms still hold.
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The step is in texture coordinates, so one texel sideways is (1 / width, 0). Nothing is
    /// flushed here: quads still queued for the blur would take the new step.
    /// </summary>
    public void SetBlurDirection(Vector2 step) => Raylib.SetShaderValue(Blur, direction, step, ShaderUniformDataType.Vec2);

    static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Dispose()
    {
        Raylib.UnloadShader(Box);
        Raylib.UnloadShader(Blur);
        Raylib.UnloadTexture(White);
    }
}
