using Engine;

public sealed partial class SceneSwitchFeature
{
    /// <summary>
    /// Runs the capture step each frame after every per-frame update, and destroys its object on the first frame
    /// after the capture phase.
    /// </summary>
    public sealed class Holder : Component
    {
        protected override void OnLateUpdate()
        {
            if (nextFrameAct is { } step) step();
            else SceneObject.Destroy(SceneObject);
        }
    }
}
