/*
 * Shadow choices for a Light, which starts out with None.
 */
namespace Orvik.Platform.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
