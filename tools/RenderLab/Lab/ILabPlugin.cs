namespace RenderLab;

/// <summary>
/// Adds toggles and settings to the lab: a class of the lab's assembly that implements this is found and asked
/// once at start. The framework's render features plug in this way (a toggle that switches a feature on for the
/// run, a setting that tunes it).
/// </summary>
public interface ILabPlugin
{
    void Register(LabSwitchboard board);
}
