namespace Orvik.Platform.Engine;

/// <summary>A scene loading in the background. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(SceneDefinition definition, Scene scene)
    {
        Definition = definition;
        Scene = scene;
    }

    public SceneDefinition Definition { get; }

    internal Scene Scene { get; }

    internal IEnumerator<float>? Steps { get; set; }

    internal bool Built { get; set; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, the loaded scene waits at 90% and the current scene keeps running.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
