using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>Shows one picture of its list, chosen at random when it starts.</summary>
public class RandomImage : Behaviour
{
    public Sprite[] images = Array.Empty<Sprite>();

    protected override void OnStart()
    {
        var image = GetComponent<Image>();
        if (image == null || images.Length == 0) return;
        image.Sprite = images[World.GetSystem<WorldRandom>().Next(images.Length)];
    }
}
