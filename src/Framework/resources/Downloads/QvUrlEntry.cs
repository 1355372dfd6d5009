namespace Base
{
    /// <summary>An address with a weight for picking one of several; kept for the game logic module, which fills and reads it.</summary>
    public class QvUrlEntry
    {
        public string url = "";
        public int random;
    }
}
