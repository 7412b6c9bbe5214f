using System.Numerics;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// Drains the colour of a view: the view is drawn into a screen-sized target, then onto the screen through a shader
/// that mixes every pixel towards its own luminance by the camera's saturation. Only a view losing colour pays for it.
/// </summary>
internal sealed class DesaturationPass : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float uSaturation;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float luma = dot(c.rgb, vec3(0.2126, 0.7152, 0.0722));
            finalColor = vec4(mix(vec3(luma), c.rgb, uSaturation), c.a);
        }
        """;

    private Shader shader;
    private int saturationLoc = -1;
    private bool loaded, failed;
    private RenderTexture2D target;
    private int targetWidth, targetHeight;

    /// <summary>Starts drawing into the pass's target; false when the pass cannot run (the view then draws as it is).</summary>
    public bool Begin(int width, int height)
    {
        if (failed || width <= 0 || height <= 0) return false;
        if (!loaded)
        {
            loaded = true;
            shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
            if (!Raylib.IsShaderValid(shader))
            {
                failed = true;
                Orvik.Platform.Engine.Log.Error("The desaturation shader did not compile; colour loss is not shown.");
                return false;
            }
            saturationLoc = Raylib.GetShaderLocation(shader, "uSaturation");
        }
        if (width != targetWidth || height != targetHeight)
        {
            if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            targetWidth = width;
            targetHeight = height;
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the target and draws it onto the screen at <paramref name="saturation"/> (1 unchanged, 0 grey).</summary>
    public void End(float saturation)
    {
        Raylib.EndTextureMode();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, saturationLoc, Math.Clamp(saturation, 0f, 1f), ShaderUniformDataType.Float);
        // Render targets are stored upside down: draw the source rectangle flipped.
        var source = new Rectangle(0, 0, targetWidth, -targetHeight);
        Raylib.DrawTextureRec(target.Texture, source, Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
        if (loaded && !failed) Raylib.UnloadShader(shader);
        targetWidth = targetHeight = 0;
    }
}
