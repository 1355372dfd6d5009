namespace Engine.Ui;

/// <summary>
/// What a UI package asks its owner for by name: first the package itself (a <see cref="UiPackageAsset"/> under the
/// name it was added with), then each picture its nodes name (a <see cref="TextureAsset"/> or
/// <see cref="SpriteAsset"/>). Null is "not there". The toolkit never releases what it is given: the owner does,
/// after removing the package.
/// </summary>
public delegate object? UiResourceLoader(string name);
