using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.View
{
    /// <summary>
    /// The window registry: at most one window object per window class, created on demand, shown and
    /// hidden through it, and ticked every frame while visible, in creation order. Every key the engine
    /// hands on goes to the topmost window first (<see cref="KeyRouter"/>); while the game is paused only
    /// the windows that run while paused tick.
    /// </summary>
    public class WindowManager : SingletonMono<WindowManager>
    {
        public Dictionary<string, BaseWindow> dictWindow = new();
        public List<BaseWindow> listBaseWindown = new();
        public KeyRouter Keys { get; } = new();

        public T Open<T>(bool noticestation) where T : BaseWindow, new()
        {
            var name = NameOf<T>.Value;
            if (dictWindow.TryGetValue(name, out var existing))
            {
                existing.Open(name, noticestation);
                return (T)existing;
            }
            var window = new T();
            window.Open(name, noticestation);
            dictWindow.TryAdd(name, window);
            if (!listBaseWindown.Contains(window)) listBaseWindown.Add(window);
            return window;
        }

        public T? Get<T>() where T : BaseWindow =>
            dictWindow.TryGetValue(NameOf<T>.Value, out var w) ? w as T : null;

        // Asked every frame (the pause asks for two windows): a type's name is kept by the runtime only
        // as long as no full collection clears its cache, after which each asking would make it anew.
        private static class NameOf<T>
        {
            public static readonly string Value = typeof(T).Name;
        }

        public void Close<T>(bool isDestroy) where T : BaseWindow
        {
            var name = NameOf<T>.Value;
            if (!dictWindow.TryGetValue(name, out var w)) return;
            w.Close(isDestroy);
            if (!isDestroy) return;
            listBaseWindown.Remove(w);
            dictWindow.Remove(name);
        }

        public void CloseAll(bool isDestroy)
        {
            foreach (var w in dictWindow.Values.ToArray()) w.Close(isDestroy);
            if (!isDestroy) return;
            // Closed with destroy, the windows are gone for good: drop them from the tick list too.
            foreach (var w in dictWindow.Values) listBaseWindown.Remove(w);
            dictWindow.Clear();
        }

        public void CloseWindowBySceneType(ScenesType type, bool isDestroy)
        {
            var noted = new List<string>();
            foreach (var (name, w) in dictWindow.ToArray())
            {
                if (w.GetScenesType() != type) continue;
                w.Close(isDestroy);
                if (isDestroy && !noted.Contains(name)) noted.Add(name);
            }
            foreach (var name in noted)
            {
                listBaseWindown.Remove(dictWindow[name]);
                dictWindow.Remove(name);
            }
        }

        public bool IsHaveWindown(string name) => dictWindow.ContainsKey(name);

        protected override void Awake()
        {
            base.Awake();
            World.Current.Input.KeyTarget = key => Keys.Route(this, key);
        }

        protected override void Update()
        {
            // A resize reaches every window in the frame it happens, paused or not.
            ScreenShape.Apply(World.Current);
            var canvas = World.Current.CanvasSize;
            for (int i = 0; i < listBaseWindown.Count; i++) listBaseWindown[i].FitCanvas(canvas);
            var dt = Time.deltaTime;
            bool paused = Pause.IsOn;
            // The length is read again at every step: windows opened during the pass are reached in it.
            for (int i = 0; i < listBaseWindown.Count; i++)
            {
                var w = listBaseWindown[i];
                if (!w.IsVisible() || (paused && !w.RunsWhilePaused)) continue;
                // Guarded by hand: a delegate per window and frame would be garbage every frame.
                try { w.Update(dt); }
                catch (Exception e) { World.Current.ReportFailure(e, this, $"{w.GetType().Name}.Update"); }
            }
        }

        protected override void FixedUpdate()
        {
            bool paused = Pause.IsOn;
            for (int i = 0; i < listBaseWindown.Count; i++)
            {
                var w = listBaseWindown[i];
                if (!w.IsVisible() || (paused && !w.RunsWhilePaused)) continue;
                try { w.FixedUpdate(); }
                catch (Exception e) { World.Current.ReportFailure(e, this, $"{w.GetType().Name}.FixedUpdate"); }
            }
        }
    }
}
