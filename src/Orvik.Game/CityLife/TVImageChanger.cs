using System.Collections;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>
/// Screens that show one programme together: a picture fades in, holds, fades out, and a different one follows.
/// A screen is an interface picture with a canvas group, or a material in the world whose texture and brightness
/// follow the same fades.
/// </summary>
public sealed class TVImageChanger : Behaviour
{
    public enum TVStage
    {
        FADE_IN = 0,
        HOLD = 1,
        FADE_OUT = 2,
    }

    public sealed class TVHolder
    {
        public Image? image;
        public CanvasGroup? group;

        /// <summary>A screen in the world: its main texture is the picture, its colour the opacity.</summary>
        public Material? screen;

        internal float alpha;
    }

    public List<TVHolder> televisors = new();
    public List<Sprite> sprites = new();
    public float fadeSeconds = 0.5f;
    public float holdSeconds = 1f;
    public int spriteNumber;
    public Sprite? targetSprite;
    public TVStage stage = TVStage.FADE_IN;

    private Routine? stageCoroutine;
    private bool started;

    /// <summary>How many times the programme has changed, by itself or on request.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// Changes the programme now rather than after the hold: the picture fades out from wherever it is and a
    /// different one fades in.
    /// </summary>
    public void Change()
    {
        if (!started || !IsActiveAndEnabled || sprites.Count < 2) return;
        StopRoutine(stageCoroutine);
        stage = TVStage.FADE_OUT;
        stageCoroutine = StartRoutine(StageLoop());
    }

    protected override void OnStart()
    {
        spriteNumber = 0;
        targetSprite = sprites.Count > 0 ? sprites[0] : null;
        Apply(0f);
        started = true;
        stageCoroutine = StartRoutine(StageLoop());
    }

    protected override void OnEnable()
    {
        // Started again after a disable; the first start comes from OnStart.
        if (stageCoroutine == null && started) stageCoroutine = StartRoutine(StageLoop());
    }

    protected override void OnDisable()
    {
        StopRoutine(stageCoroutine);
        stageCoroutine = null;
    }

    private IEnumerator StageLoop()
    {
        var holdWait = new WaitSeconds(holdSeconds);
        while (true)
        {
            if (stage == TVStage.HOLD)
            {
                if (holdWait.Seconds != holdSeconds) holdWait = new WaitSeconds(holdSeconds);
                yield return holdWait;
                stage = TVStage.FADE_OUT;
                continue;
            }
            if (stage == TVStage.FADE_IN && sprites.Count > 0 && targetSprite == null)
                targetSprite = sprites[Math.Clamp(spriteNumber, 0, sprites.Count - 1)];
            // The fade, in place: a nested routine would be a new object every time.
            if (fadeSeconds > 0f)
            {
                float passed = 0f;
                while (passed < fadeSeconds)
                {
                    Apply(Time.DeltaTime / fadeSeconds);
                    passed += Time.DeltaTime;
                    yield return null;
                }
            }
            Apply(1f);
            if (stage == TVStage.FADE_IN) stage = TVStage.HOLD;
            else
            {
                Next();
                stage = TVStage.FADE_IN;
            }
        }
    }

    /// <summary>One step of the current stage's change of opacity.</summary>
    private void Apply(float d)
    {
        foreach (var tv in televisors)
        {
            if (stage == TVStage.FADE_IN)
            {
                if (tv.image != null && tv.group != null)
                {
                    tv.image.Sprite = targetSprite;
                    tv.group.Alpha = MathUtil.Clamp01(tv.group.Alpha + d);
                }
                if (tv.screen != null)
                {
                    tv.screen.MainTexture = targetSprite?.Texture;
                    tv.alpha = MathUtil.Clamp01(tv.alpha + d);
                }
            }
            else if (stage == TVStage.FADE_OUT)
            {
                if (tv.group != null) tv.group.Alpha = MathUtil.Clamp01(tv.group.Alpha - d);
                if (tv.screen != null) tv.alpha = MathUtil.Clamp01(tv.alpha - d);
            }
            if (tv.screen != null) tv.screen.Color = new Color(tv.alpha, tv.alpha, tv.alpha);
        }
    }

    private void Next()
    {
        if (sprites.Count == 0) return;
        if (sprites.Count == 1) spriteNumber = 0;
        else
        {
            var random = SceneObject.World.GetSystem<WorldRandom>();
            int n;
            do n = random.Next(sprites.Count); while (n == spriteNumber);
            spriteNumber = n;
        }
        targetSprite = sprites[spriteNumber];
        Changes++;
    }
}
