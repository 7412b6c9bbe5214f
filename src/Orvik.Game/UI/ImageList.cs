using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A slideshow stepped by a button; past the last picture it reports the end and keeps the last one.</summary>
public class ImageList : Behaviour
{
    public Sprite[] spriteList = Array.Empty<Sprite>();
    public readonly BoundEvent onEnd = new();
    public int index;
    public Image? image;

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        index = 0;
        if (spriteList.Length > 0 && image != null) image.Sprite = spriteList[0];
    }

    public void Next()
    {
        index++;
        if (index < spriteList.Length)
        {
            if (image != null) image.Sprite = spriteList[index];
            return;
        }
        index = Math.Max(0, spriteList.Length - 1);
        onEnd.Invoke();
    }
}
