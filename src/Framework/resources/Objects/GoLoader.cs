using System.Numerics;
using Engine;

namespace Base.Resource
{
    /// <summary>
    /// Places one scene object from a bundle under itself when it starts (the bundle's main template, named like
    /// the bundle), synchronously or after an asynchronous load, and gives its reference back when it is destroyed.
    /// A loader destroyed before its asynchronous load arrives places nothing and gives nothing back.
    /// </summary>
    public class GoLoader : Component
    {
        /// <summary>The render layer, by name, of the placed object and everything under it; empty leaves theirs.</summary>
        public string layer = "";

        /// <summary>The bundle, and the template named like it.</summary>
        public string resName = "";

        /// <summary>Load the bundle and the template asynchronously first.</summary>
        public bool async;

        /// <summary>The placement ran (and holds a reference, also when nothing came back).</summary>
        public bool loaded;

        /// <summary>The loader is destroyed: later answers are ignored.</summary>
        public bool killed;

        protected override void OnStart()
        {
            if (string.IsNullOrEmpty(resName)) return;
            if (!async) onResLoaded(resName, resName, null);
            else QvResManager.Singleton.Request(resName, onABLoaded, ResPriority.Async, true);
        }

        /// <summary>The bundle is loaded: load its template asynchronously.</summary>
        public void onABLoaded(string res)
        {
            if (killed) return;
            QvResManager.Singleton.RequestDep(resName, resName, null, onResLoaded, ResPriority.Async);
        }

        /// <summary>The placement: an instance under this loader at its origin, on the loader's layer.</summary>
        public void onResLoaded(string res, string dep, Type? type)
        {
            if (killed) return;
            loaded = true;
            var go = QvResManager.Singleton.LoadGoSync(resName, Transform.Position, Quaternion.Identity, false);
            if (go == null) return;
            go.Transform.SetParent(Transform, true);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            if (string.IsNullOrEmpty(layer)) return;
            int l = EngineApp.Current?.Layers.NameToLayer(layer) ?? -1;
            if (l < 0)
            {
                QvDebuger.Err("GoLoader: no render layer named " + layer, resName);
                return;
            }
            foreach (var t in go.Transform.SelfAndDescendants(true)) t.SceneObject.Layer = l;
        }

        protected override void OnDestroy()
        {
            killed = true;
            if (loaded) QvResManager.Singleton.ReturnObj(resName);
        }
    }
}
