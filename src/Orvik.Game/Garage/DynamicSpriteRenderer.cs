/*
 * Follows its own enabled state: OnEnable and OnDisable put the matching sprite on the Image, so
 * SwitchEnableState changes the picture only by flipping Enabled. A null Image is skipped.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>Shows one picture while on and another while off.</summary>
public class DynamicSpriteRenderer : Behaviour
{
    public Image? spriteRenderer;
    public Sprite? activeSprite;
    public Sprite? disabledSprite;

    protected override void OnEnable()
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = activeSprite;
    }

    protected override void OnDisable()
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = disabledSprite;
    }

    public void SwitchEnableState() => Enabled = !Enabled;
}
