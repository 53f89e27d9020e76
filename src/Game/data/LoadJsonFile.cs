using System.Collections;
using System.Text.Json;
using KVZ.Manager;
using KvzTower.Engine;

namespace KVZ.Tool
{
    /// <summary>
    /// Reads the shipped configuration once and hands out fresh records built from its members. The
    /// parsed document is kept for the whole run: the tables and the restart read it again on later
    /// scenes.
    /// </summary>
    public class LoadJsonFile : SingletonMono<LoadJsonFile>
    {
        /// <summary>The configuration document ("kvz"); null until it has been read.</summary>
        public JsonDocument? jsonData;

        /// <summary>The text-table document: whatever was loaded under any other name.</summary>
        public JsonDocument? JsonData_text;

        /// <summary>The language folder under the streaming assets.</summary>
        public string language = "zh-cn";

        /// <summary>
        /// The log line of the last load that failed, null after a load that succeeded; the loading
        /// screen shows it, since a failed load never calls back.
        /// </summary>
        public static string? lastError
        {
            get => World.Current.Services.Find<LastError>()?.line;
            set => World.Current.Services.Get(static _ => new LastError()).line = value;
        }

        // The running world's last failed load.
        private sealed class LastError
        {
            public string? line;
        }

        public void SetLanguage(string language)
        {
            this.language = language;
        }

        /// <summary>Starts reading the file and returns at once; action runs once the document is stored.</summary>
        public void InitJsonStr(string fileName, Action action)
        {
            var path = Application.streamingAssetsPath + "/" + language + "/" + fileName + ".json";
            StartCoroutine(GetJsonStr(fileName, path, action));
        }

        public IEnumerator GetJsonStr(string fileName, string path, Action action)
        {
            var request = LocalFileRequest.Get(path);
            yield return request;
            if (request.error != null)
            {
                Fail(request.error);
                yield break;
            }

            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(request.text, JsonMapper.ReadOptions);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                Fail($"Configuration file {path} could not be read: {e.Message}");
                yield break;
            }

            if (fileName == "kvz") jsonData = document;
            else JsonData_text = document;
            lastError = null;
            action();
        }

        private static void Fail(string message)
        {
            lastError = message;
            Log.Warning(message);
        }

        /// <summary>A new record built from the root member key of the configuration.</summary>
        public T GetObjectByKey<T>(string key) => JsonMapper.ToObject<T>(MemberText(jsonData, key));

        /// <summary>A new array of records, one per element of the root array member key.</summary>
        public T[] GetObjectsByKey<T>(string key) => JsonMapper.ToObject<T[]>(MemberText(jsonData, key));

        /// <summary>The root member key of the text table as text.</summary>
        public string GetStrByKey(string key)
        {
            if (JsonData_text == null) throw new InvalidOperationException("No text table has been loaded");
            var member = JsonData_text.RootElement.GetProperty(key);
            return member.ValueKind switch
            {
                JsonValueKind.String => member.GetString()!,
                JsonValueKind.Number => member.GetRawText(),
                _ => throw new JsonException($"Text-table member '{key}' is neither a text nor a number"),
            };
        }

        // Written out and mapped again for every request, so no two records ever share state.
        public static string MemberText(JsonDocument? document, string key)
        {
            if (document == null) throw new InvalidOperationException("The configuration has not been read yet");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException("The configuration's root is not an object");
            if (!root.TryGetProperty(key, out var member))
                throw new KeyNotFoundException($"The configuration has no member '{key}'");
            return JsonMapper.ToJson(member);
        }
    }
}
