using Engine;

namespace Base.Resource
{
    public partial class QvResManager
    {
        /// <summary>
        /// Loads one object of a loaded bundle asynchronously (the bundle's main object for an empty
        /// <paramref name="depName"/>); the callback receives (bundle name, object name, type) when it is ready.
        /// </summary>
        public void RequestDep(string resName, string depName, Type? type, Action<string, string, Type?>? callback, ResPriority priority = ResPriority.Async)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.GetLoadedObj 资源名字为空");
                QvGameAsset.Call(callback, resName!, depName, type);
                return;
            }
            if (string.IsNullOrEmpty(depName)) depName = resName;
            if (loadedAssetsMap.TryGetValue(resName, out var asset))
            {
                if (!PriorityLegal(priority))
                {
                    QvDebuger.Wrn("资源加载优先级不合法");
                    priority = ResPriority.Async;
                }
                asset.LoadAsset(depName, type, callback, priority);
                return;
            }
            QvDebuger.Err("资源未加载，请先Request", resName);
            QvGameAsset.Call(callback, resName, depName, type);
        }

        /// <summary>
        /// An object of a loaded bundle, adding one reference to it (kept also when nothing is found): a scene
        /// template is instantiated and the instance returned, any other object as it is. A fetch of the bundle's
        /// main template takes a pooled object first. <paramref name="depName"/> empty means the bundle's own name.
        /// </summary>
        public object? GetLoadedObj(string resName, string depName = "", Type? type = null)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.GetLoadedObj 资源名字为空");
                return null;
            }
            var asset = Loaded(resName);
            bool mainTemplate = (string.IsNullOrEmpty(depName) || depName == resName)
                && (type == null || type == typeof(SceneObject) || type == typeof(SceneTemplateAsset));
            if (mainTemplate && TakePooled(resName, asset) is { } cached)
            {
                cached.SetActive(true);
                return cached;
            }
            if (string.IsNullOrEmpty(depName)) depName = resName;
            if (asset == null)
            {
                QvDebuger.Err("没有你要的资源，请先Request资源:" + resName + "," + depName);
                return null;
            }
            asset.AddRef();
            var obj = asset.GetAsset(depName, type);
            return obj is SceneTemplateAsset template ? template.Instantiate() : obj;
        }

        public T? GetLoadedObj<T>(string resName, string depName = "") where T : class => GetLoadedObj(resName, depName, typeof(T)) as T;

        /// <summary>One more reference on a loaded bundle (a load task's on each dependency).</summary>
        internal void AddRef(string resName)
        {
            if (resName != null && loadedAssetsMap.TryGetValue(resName, out var asset)) asset.AddRef();
            else QvDebuger.Err("找不到资源，无法添加引用 > " + resName);
        }

        /// <summary>Gives back the reference of one fetched object; a return too many is logged and the count stays at 0.</summary>
        public void ReturnObj(string resName)
        {
            if (string.IsNullOrEmpty(resName))
            {
                QvDebuger.Err("QvResManager.ReturnObj 资源名字为空");
                return;
            }
            if (Loaded(resName) is { } asset) asset.RemoveRef();
            else QvDebuger.Wrn("退还资源不在资源列表里：" + resName);
        }

        /// <summary>Logs every loaded bundle with its count and the time of its last reference.</summary>
        public void DebugAllRefNow()
        {
            QvDebuger.Wrn("当前引用计数：----------------------↓↓↓↓--------------------------", loadedAssetsMap.Count);
            foreach (var a in loadedAssetsMap.Values)
                QvDebuger.Wrn("resName:" + a.resName + "\trefNum: " + a.refNum + "\tlastRefTime:" + a.lastRefTime);
        }

        /// <summary>Editor assets do not exist in a running client.</summary>
        public object? LoadEditorAsset(string path, Type? type)
        {
            QvDebuger.Err("QvResManager.LoadEditorAsset is editor only api");
            return null;
        }
    }
}
