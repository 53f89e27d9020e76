using System.Collections;
using System.Text.Json;
using KVZ.Tool;
using KvzTower.Engine;

namespace Ad.Tool
{
    /// <summary>
    /// Reads the ad unit file once at boot and answers lookups by top-level key for the rest of the
    /// run, so its object is kept across scene changes. Lookups have no defaults: a missing key is a
    /// broken file and fails loudly.
    /// </summary>
    public class LoadJsonFiles : SingletonMono<LoadJsonFiles>
    {
        /// <summary>The parsed ad unit file; null until a load has succeeded.</summary>
        public JsonDocument? jsonData;

        /// <summary>Why the last load failed (file and reason), for the loading screen; null once one succeeds.</summary>
        public string? lastError;

        protected override void Awake()
        {
            base.Awake();
            SceneObject.DontDestroyOnLoad(gameObject);
        }

        /// <summary>Starts reading "AdIDText/fileName.json" and returns at once; action runs once it is parsed.</summary>
        public void InitJson(string fileName, Action action)
        {
            var path = Application.streamingAssetsPath + "/AdIDText/" + fileName + ".json";
            StartCoroutine(LoadJson(path, action));
        }

        private IEnumerator LoadJson(string path, Action action)
        {
            var request = LocalFileRequest.Get(path);
            yield return request;
            if (request.error != null)
            {
                lastError = request.error;
                Log.Warning(request.error);
                yield break;
            }

            string text;
            JsonDocument document;
            try
            {
                text = request.text;
                document = JsonDocument.Parse(text, JsonMapper.ReadOptions);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                lastError = $"The ad unit file {path} is not valid JSON: {e.Message}";
                Log.Warning(lastError);
                yield break;
            }
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                lastError = $"The ad unit file {path} is not valid: its content must be one JSON object";
                Log.Warning(lastError);
                yield break;
            }

            jsonData = document;
            lastError = null;
            Log.Info("json内容：" + text);
            action();
        }

        /// <summary>The value under key as text; a JSON string gives its characters.</summary>
        public string GetStrByKey(string key)
        {
            var member = Member(key);
            return member.ValueKind == JsonValueKind.String ? member.GetString()! : member.GetRawText();
        }

        public T GetObjectByKey<T>(string key) => JsonMapper.ToObject<T>(JsonMapper.ToJson(Member(key)));

        public T[] GetObjectsByKey<T>(string key) => JsonMapper.ToObject<T[]>(JsonMapper.ToJson(Member(key)));

        public T[][] GetObjectsByKeys<T>(string key) => JsonMapper.ToObject<T[][]>(JsonMapper.ToJson(Member(key)));

        private JsonElement Member(string key)
        {
            if (jsonData == null) throw new InvalidOperationException("The ad unit file has not been loaded");
            if (!jsonData.RootElement.TryGetProperty(key, out var member))
                throw new KeyNotFoundException($"The ad unit file has no key \"{key}\"");
            return member;
        }
    }
}
