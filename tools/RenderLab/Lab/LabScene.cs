namespace RenderLab;

/// <summary>
/// A named test scene. Adding one is writing one class that derives from this in the lab's assembly: the lab finds
/// it by its <see cref="Name"/>. <see cref="Build"/> makes the scene's objects; <see cref="OnFrame"/> runs before
/// each frame with the frame's number (0 first), for scenes that move.
/// </summary>
public abstract class LabScene
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    public abstract void Build(LabContext lab);
    public virtual void OnFrame(LabContext lab, int frame) { }
}
