using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Objects and shaders the client needs outside the bundle cache (start-up texts, fonts, the code metadata, the
    /// shaders of the render features): looked up first in the packed resources bundle of the built-in pack, then in
    /// the app package's resources folder.
    /// </summary>
    public static class QvBibResources
    {
        static Bundle? resAB;
        static Dictionary<string, ShaderAsset> shaderMap = new(StringComparer.Ordinal);
        static string[]? resFullPaths;

        /// <summary>The member of the built-in pack that holds the packed resources.</summary>
        public static string ResName => "_res_data" + QvPathUtil.abSuffix;

        /// <summary>The project folders whose contents are packed.</summary>
        public static readonly string[] ResAssetPaths = { "Assets/Res", "Assets/Pipeline/Resources" };

        /// <summary>The packed folders as they lie in the app package (the leading "Assets" replaced by the package folder).</summary>
        public static string[] ResFullPaths => resFullPaths ??= ResAssetPaths.Select(p => AppPackage.Root + p[6..]).ToArray();

        static void initAb()
        {
            if (resAB is { IsLoaded: true }) return;
            resAB = null;
            _ = QvABManager.Singleton;
            var ab = QvBibManager.Singleton.LoadBundle(ResName);
            if (ab == null) return;
            resAB = ab;
            var map = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
            foreach (var s in ab.LoadAllAssets<ShaderAsset>()) map[s.Name] = s;
            shaderMap = map;
        }

        /// <summary>The asset of that path and type from the packed bundle, else from the resources folder; null (logged) when neither has it.</summary>
        public static Asset? Load(string path, Type? type)
        {
            initAb();
            Asset? obj = resAB?.LoadAsset(path, type);
            obj ??= AppResources.Load(path, type);
            if (obj == null) QvDebuger.Err("BibResource failed to load resources " + path + " " + (type?.ToString() ?? ""));
            return obj;
        }

        public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

        /// <summary>Asynchronous load: from the packed bundle when there is one, else from the resources folder.</summary>
        public static AssetLoadOperation LoadAsync(string path, Type? type)
        {
            initAb();
            return resAB != null ? resAB.LoadAssetAsync(path, type) : AppResources.LoadAsync(path, type);
        }

        public static AssetLoadOperation LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

        /// <summary>Unloads the packed bundle; its objects are released too when <paramref name="obj"/> is a live object. The next use loads it again.</summary>
        public static void Unload(Asset? obj)
        {
            if (resAB == null) return;
            resAB.Unload(obj is { IsAlive: true });
            resAB = null;
            shaderMap = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
        }

        /// <summary>The packed shader of that name, else the engine's lookup.</summary>
        public static ShaderAsset? FindShader(string shaderName)
        {
            initAb();
            if (shaderName != null && shaderMap.TryGetValue(shaderName, out var s) && s.IsAlive) return s;
            return AppResources.FindShader(shaderName ?? "");
        }

        internal static void ResetStatics()
        {
            resAB = null;
            shaderMap = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
            resFullPaths = null;
        }
    }
}
