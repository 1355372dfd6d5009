namespace Engine.Ui;

/// <summary>What <see cref="UiRoot.Press"/> did.</summary>
public enum UiPressResult
{
    /// <summary>The node took the click; its action has run.</summary>
    Pressed,
    /// <summary>No node at that path.</summary>
    NotFound,
    /// <summary>The node or a parent is hidden, or nothing of it is on the stage.</summary>
    Hidden,
    /// <summary>Another node takes clicks at the node's centre.</summary>
    Covered,
    /// <summary>The node is no button and has no click action (nor has a parent).</summary>
    NoAction,
}
