using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>One instance of a plain class for the whole program, made on first use.</summary>
    public class Singleton<T> where T : class, new()
    {
        protected static T? instance;

        static Singleton() => StaticState.Register(() => instance = null);

        public static T Instance => instance ??= new T();
    }

    /// <summary>
    /// One instance of a scene script, found by its class name among the active scene objects or made
    /// on a new scene object of that name, which is then kept across scene loads.
    /// </summary>
    public class SingletonMono<T> : SceneScript where T : SingletonMono<T>, new()
    {
        private static T? _instance;
        private static readonly object m_Lock = new();

        /// <summary>When set, the instance destroys itself at a change of the active scene. Nothing sets it.</summary>
        public static bool destroyOnLoad;

        static SingletonMono() => StaticState.Register(() => { _instance = null; destroyOnLoad = false; });

        public static T Instance
        {
            get
            {
                lock (m_Lock)
                {
                    if (_instance == null || !_instance.IsAttached || _instance.gameObject.IsDestroyed)
                    {
                        var name = typeof(T).Name;
                        var found = SceneObject.FindInScene(name);
                        if (found == null)
                        {
                            var o = new SceneObject(name);
                            _instance = o.AddComponent<T>();
                            SceneObject.DontDestroyOnLoad(o);
                        }
                        else
                        {
                            _instance = found.GetComponent<T>();
                        }
                    }
                    return _instance!;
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
            if (!destroyOnLoad) return;
            if (_instance != null && _instance.IsAttached) SceneObject.Destroy(_instance.gameObject);
            _instance = null;
            Log.Info($"{typeof(T).Name} destroyed at scene change: {_instance == null}");
        }
    }
}

namespace Ad.Tool
{
    /// <summary>One instance of a plain class of the advertising layer, made on first use.</summary>
    public class SingletonClass<T> where T : class, new()
    {
        private static T? _instance;

        static SingletonClass() => StaticState.Register(() => _instance = null);

        public static T Instance => _instance ??= new T();
    }

    /// <summary>
    /// One instance of a scene script of the advertising layer, found by class name or made on a new
    /// scene object; a script placed in a scene registers itself when it is created. The object is not
    /// kept across scene loads unless the class marks it.
    /// </summary>
    public class SingletonMono<T> : SceneScript where T : SingletonMono<T>, new()
    {
        private static T? _instance;
        private static readonly object m_Lock = new();

        static SingletonMono() => StaticState.Register(() => _instance = null);

        public static T Instance
        {
            get
            {
                lock (m_Lock)
                {
                    if (_instance == null || !_instance.IsAttached || _instance.gameObject.IsDestroyed)
                    {
                        var name = typeof(T).Name;
                        var found = SceneObject.FindInScene(name);
                        if (found == null) _instance = new SceneObject(name).AddComponent<T>();
                        else _instance = found.GetComponent<T>();
                    }
                    return _instance!;
                }
            }
        }

        protected override void Awake()
        {
            _instance = (T)this;
        }
    }
}
