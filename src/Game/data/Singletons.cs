using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>One instance of a plain class for the running world, made on first use.</summary>
    public class Singleton<T> where T : class, new()
    {
        /// <summary>The running world's instance; null until made.</summary>
        protected static T? instance
        {
            get => World.Current.Services.Find<T>();
            set => World.Current.Services.Set(value);
        }

        public static T Instance => World.Current.Services.Get(static _ => new T());
    }

    /// <summary>
    /// One instance of a scene script for the running world, found by its class name among the active
    /// scene objects or made on a new scene object of that name, which is then kept across scene loads.
    /// </summary>
    public class SingletonMono<T> : SceneScript where T : SingletonMono<T>, new()
    {
        // What one world keeps of this class.
        private sealed class Slot
        {
            public T? instance;
            public bool destroyOnLoad;
        }

        private static Slot Here => World.Current.Services.Get(static _ => new Slot());

        /// <summary>When set, the instance destroys itself at a change of the active scene. Nothing sets it.</summary>
        public static bool destroyOnLoad
        {
            get => Here.destroyOnLoad;
            set => Here.destroyOnLoad = value;
        }

        public static T Instance
        {
            get
            {
                var slot = Here;
                lock (slot)
                {
                    var instance = slot.instance;
                    if (instance == null || !instance.IsAttached || instance.gameObject.IsDestroyed)
                    {
                        var name = typeof(T).Name;
                        var found = SceneObject.FindInScene(name);
                        if (found == null)
                        {
                            var o = new SceneObject(name);
                            instance = o.AddComponent<T>();
                            SceneObject.DontDestroyOnLoad(o);
                        }
                        else
                        {
                            instance = found.GetComponent<T>();
                        }
                        slot.instance = instance;
                    }
                    return instance!;
                }
            }
        }

        protected override void Awake()
        {
            World.Current.Scenes.activeSceneChanged += OnSceneChanged;
        }

        protected override void OnDestroy()
        {
            if (World.HasCurrent) World.Current.Scenes.activeSceneChanged -= OnSceneChanged;
        }

        private void OnSceneChanged(string previous, string next)
        {
            var slot = Here;
            if (!slot.destroyOnLoad) return;
            if (slot.instance != null && slot.instance.IsAttached) SceneObject.Destroy(slot.instance.gameObject);
            slot.instance = null;
            Log.Info($"{typeof(T).Name} destroyed at scene change: {slot.instance == null}");
        }
    }
}

namespace Ad.Tool
{
    /// <summary>One instance of a plain class of the advertising layer for the running world, made on first use.</summary>
    public class SingletonClass<T> where T : class, new()
    {
        public static T Instance => World.Current.Services.Get(static _ => new T());
    }

    /// <summary>
    /// One instance of a scene script of the advertising layer for the running world, found by class
    /// name or made on a new scene object; a script placed in a scene registers itself when it is
    /// created. The object is not kept across scene loads unless the class marks it.
    /// </summary>
    public class SingletonMono<T> : SceneScript where T : SingletonMono<T>, new()
    {
        // What one world keeps of this class.
        private sealed class Slot
        {
            public T? instance;
        }

        private static Slot Here => World.Current.Services.Get(static _ => new Slot());

        public static T Instance
        {
            get
            {
                var slot = Here;
                lock (slot)
                {
                    var instance = slot.instance;
                    if (instance == null || !instance.IsAttached || instance.gameObject.IsDestroyed)
                    {
                        var name = typeof(T).Name;
                        var found = SceneObject.FindInScene(name);
                        instance = found == null ? new SceneObject(name).AddComponent<T>() : found.GetComponent<T>();
                        slot.instance = instance;
                    }
                    return instance!;
                }
            }
        }

        protected override void Awake()
        {
            Here.instance = (T)this;
        }
    }
}
