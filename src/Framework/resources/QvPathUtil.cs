using Engine;

namespace Base.Resource
{
    /// <summary>Where every file of the resource system lives.</summary>
    public static class QvPathUtil
    {
        /// <summary>The bytes of a packaged table or module by file name; null when there is none.</summary>
        public static byte[]? LoadBytes(string name) => AppPackage.ReadBytes(name);
    }
}
