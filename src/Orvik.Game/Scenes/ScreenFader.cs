using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Scenes;

/// <summary>
/// The logo splash on a full-screen image: the image's colour moves towards <see cref="colorBlack"/> while
/// <see cref="up"/> is set, and towards <see cref="colorWhite"/> once the logo has been shown for
/// <see cref="showLogoDelay"/> seconds; when it has faded out, <see cref="nextLevelName"/> is loaded.
/// Colours are packed 8-bit red, green, blue, alpha, red in the lowest byte.
/// </summary>
public class ScreenFader : Behaviour
{
    public const uint TransparentWhite = 0x00FFFFFFu;
    public const uint OpaqueWhite = 0xFFFFFFFFu;
    public const uint OpaqueBlack = 0xFF000000u;

    public float fadeSpeed = 1.5f;
    public float showLogoDelay = 5f;
    public string nextLevelName = "";

    /// <summary>The faded-out colour: where the image starts and ends.</summary>
    public uint colorWhite = TransparentWhite;

    /// <summary>The colour of the logo fully shown.</summary>
    public uint colorBlack = OpaqueWhite;

    /// <summary>Set while the logo fades in and is shown.</summary>
    public bool up = true;

    private Image? image;
    private uint current;
    private double hideAt;
    private bool loading;

    /// <summary>The image colour now, packed.</summary>
    public uint CurrentColor => current;

    protected virtual uint StartColor => colorWhite;

    /// <summary>The share of the remaining way covered this frame.</summary>
    protected virtual float Factor => MathUtil.Clamp01(fadeSpeed * Time.GameTime);

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        if (image == null) Log.Warning(Name + " : no image to fade.");
        current = StartColor;
        Show();
        up = true;
        hideAt = Time.GameTimeDouble + showLogoDelay;
    }

    protected override void OnUpdate()
    {
        if (up && Time.GameTimeDouble >= hideAt) up = false;
        current = Lerp(current, up ? colorBlack : colorWhite, Factor);
        Show();
        if (up || loading || Channel(current, 3) / 255f > 0.01f || string.IsNullOrEmpty(nextLevelName)) return;
        loading = true;
        SceneManager.LoadScene(nextLevelName);
    }

    private void Show()
    {
        if (image != null) image.Color = Unpack(current);
    }

    /// <summary>
    /// Channel-wise interpolation in 8-bit steps. A step that rounds to nothing still moves one unit, so a
    /// slow fade reaches its target instead of stalling a few units short.
    /// </summary>
    public static uint Lerp(uint from, uint to, float t)
    {
        t = MathUtil.Clamp01(t);
        uint result = 0;
        for (int c = 0; c < 4; c++)
        {
            int a = Channel(from, c), b = Channel(to, c);
            int step = (int)((b - a) * t);
            if (step == 0 && a != b && t > 0f) step = Math.Sign(b - a);
            result |= (uint)(a + step) << (8 * c);
        }
        return result;
    }

    public static int Channel(uint packed, int index) => (int)((packed >> (8 * index)) & 0xFF);

    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    public static Color Unpack(uint packed) =>
        new(Channel(packed, 0) / 255f, Channel(packed, 1) / 255f, Channel(packed, 2) / 255f, Channel(packed, 3) / 255f);
}
