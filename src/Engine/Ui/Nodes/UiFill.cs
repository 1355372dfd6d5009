namespace Engine.Ui;

/// <summary>How a loader fits its picture into its rectangle; the picture is centred in every mode.</summary>
public enum UiFill : byte
{
    /// <summary>At its pixel size (in UI units).</summary>
    None = 0,
    /// <summary>Stretched over the whole rectangle.</summary>
    Stretch = 1,
    /// <summary>As large as fits inside, keeping its proportions.</summary>
    Fit = 2,
    /// <summary>As small as covers the rectangle, keeping its proportions; what lies outside is cut off.</summary>
    Cover = 3,
}
