namespace Engine;

/// <summary>What an asset stored in a bundle is; the number is stored in the bundle's table.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Font = 4,
    Shader = 5,
    Audio = 6,
    SceneTemplate = 7,
    Material = 8,
    UiPackage = 9,
    Timeline = 10,
}
