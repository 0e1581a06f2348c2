using System.Numerics;
using Raylib_cs;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// Puts the scene texture onto the window. The window once got it as a quad blended over black,
/// which leaves each pixel's colour times its alpha; this does the same sum without the blend and
/// without filtering, reading each texel straight: a full-screen pass costs software GL a good deal
/// of raster time, and blending and bilinear fetches were most of it. A scene drawn straight into
/// the window gets the same result from one blend of the window's frame with its own alpha.
/// </summary>
sealed class SceneComposer : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0);
            finalColor = vec4(c.rgb * c.a, c.a * c.a);
        }
        """;

    Shader shader;

    public void Draw(RenderTexture2D scene)
    {
        if (shader.Id == 0) shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        // The scene texture holds its bottom row first; the window counts rows from the top.
        Raylib.DrawTextureRec(scene.Texture, new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    const int Zero = 0, DestinationAlpha = 0x0304, Add = 0x8006;

    /// <summary>Gives a scene drawn into the window the look of the composed one: colour and alpha times alpha.</summary>
    public void ComposeInPlace(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(Zero, DestinationAlpha, Add);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawRectangle(0, 0, width, height, Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
