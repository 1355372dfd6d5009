using Engine;

namespace Base
{
    /// <summary>One entry shown in the console window; its colour lives only in its style.</summary>
    public class DebugInfo
    {
        public string msg;
        public GuiStyle style;

        public DebugInfo(string msg, ColorF color)
        {
            this.msg = msg;
            style = new GuiStyle { FontSize = 18, WordWrap = true, TextColor = color, Padding = new GuiPadding(2) };
        }
    }
}
