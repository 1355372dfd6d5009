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
    /// <summary>A click at the centre of the node's visible part would land elsewhere: another node lies over it, or the node takes no clicks (<see cref="UiNode.Touchable"/>).</summary>
    Covered,
    /// <summary>The node is no button and has no click action (nor has a parent).</summary>
    NoAction,
}
