/*
 * Stage of a touch, which PointerInput finds by comparing successive frames.
 */
namespace Engine;

public enum TouchStage
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
