using System.Collections;
using KvzTower.Engine;

namespace Ad.Tool
{
    /// <summary>
    /// Runs routines for the ad slots, which are plain objects, and files each under a group name so
    /// that a group can be stopped at once. It lives in the current scene only: a scene change ends it
    /// with all its routines, and the next use makes a fresh one.
    /// </summary>
    public class CoroutinesManager : SingletonMono<CoroutinesManager>
    {
        /// <summary>Handles by group, in start order; finished ones stay listed.</summary>
        public Dictionary<string, List<Routine>> dictIenumerator = new();

        public Routine Open(string name, IEnumerator funk, bool isForce)
        {
            if (dictIenumerator.TryGetValue(name, out var group) && isForce)
            {
                Log.Info("Count" + group.Count);
                foreach (var r in group) StopCoroutine(r);
                dictIenumerator[name] = new List<Routine>();
            }
            if (!dictIenumerator.ContainsKey(name)) dictIenumerator.Add(name, new List<Routine>());
            var handle = StartCoroutine(funk);
            dictIenumerator[name].Add(handle);
            return handle;
        }

        public void Close(string name, Routine? funk)
        {
            if (funk == null || !dictIenumerator.TryGetValue(name, out var group) || !group.Contains(funk)) return;
            StopCoroutine(funk);
            group.Remove(funk);
        }

        /// <summary>The group's own list (not a copy), or null for a name never opened.</summary>
        public List<Routine>? GetListByName(string name) =>
            dictIenumerator.TryGetValue(name, out var group) ? group : null;
    }
}
