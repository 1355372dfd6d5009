namespace Engine;

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Gui = 4,
    Pause = 8,
    Quit = 16,

    All = Update | LateUpdate | Gui | Pause | Quit,
}
