namespace Orvik.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of the render settings.</summary>
    Skybox,
    /// <summary>The camera's background colour.</summary>
    SolidColor,
}
