using Engine;
using Engine.Rendering;

/// <summary>
/// The base of the camera image effects: a component on a camera's object that, while it is enabled, keeps its pass
/// in that camera's own pass list (<see cref="AdditionalCameraData.standardPass"/>), once, after the passes enabled
/// before it. A camera object without per-camera data gets it added when the effect first needs it.
/// </summary>
public abstract class CameraImageBase : Component
{
    /// <summary>The event the effect's pass runs at; after transparent objects unless set.</summary>
    public PassEvent Event = PassEvent.AfterTransparents;

    AdditionalCameraData? cameraData;

    /// <summary>The effect's pass; none in the base.</summary>
    public virtual CameraImagePass? renderPass => null;

    protected override void OnCreate() => cameraData = CameraData();

    protected override void OnEnable()
    {
        if (renderPass is not { } pass) return;
        var list = CameraData().standardPass;
        pass.Event = Event;
        list.Remove(pass);
        list.Add(pass);
    }

    protected override void OnDisable()
    {
        if (renderPass is { } pass && cameraData.OrNone() is { } data) data.standardPass.Remove(pass);
    }

    /// <summary>The per-camera data of this object, added when there is none (or it was destroyed).</summary>
    AdditionalCameraData CameraData()
    {
        if (cameraData.OrNone() is { } d) return d;
        return cameraData = SceneObject.GetComponent<AdditionalCameraData>().OrNone() ?? SceneObject.AddComponent<AdditionalCameraData>();
    }
}
