using Engine;

namespace Base.Resource
{
    /// <summary>Packaged start-up assets by name: the packed resources bundle first, the resources folder as fallback.</summary>
    public static class QvBibResources
    {
        public static T? Load<T>(string name) where T : Asset
        {
            if (typeof(T) == typeof(TextResource) || typeof(T) == typeof(Asset)) return AppResources.LoadText(name) as T;
            return null;
        }

        /// <summary>The shader lookup of the UI toolkit and the render pipeline.</summary>
        public static ShaderAsset? FindShader(string name) => null;
    }
}
