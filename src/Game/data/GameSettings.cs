using System.Globalization;
using System.Text;
using System.Text.Json;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>
    /// The player's settings: volumes, mute, full screen, the route warning, undo, the text size and the window's last place.
    /// Kept in their own file in the data folder, written whole through the world's writes like the
    /// saves, read once per world. A file that cannot be read, or holds a setting of the wrong kind, is
    /// set aside and the defaults are used, with one log line; a value out of range is brought into
    /// range with one log line.
    /// </summary>
    public sealed class GameSettings
    {
        public const string FILENAME = "Settings.json";
        public const float DefaultMusicVolume = 0.6f;
        public const float DefaultSoundVolume = 0.7f;
        /// <summary>One press of a slider's key moves it this far.</summary>
        public const float VolumeStep = 0.1f;

        public float MusicVolume { get; set; } = DefaultMusicVolume;
        public float SoundVolume { get; set; } = DefaultSoundVolume;
        public bool Muted { get; set; }
        public bool FullScreen { get; set; }
        /// <summary>After each battle and purchase a quiet search warns once when no winning route is found any more.</summary>
        public bool RouteWarnings { get; set; } = true;
        /// <summary>Undo and redo on the floor screen; off, the game keeps no history and offers none.</summary>
        public bool Undo { get; set; } = true;
        /// <summary>The sizes the log and the labels may be drawn at, in per cent of their own.</summary>
        public static readonly int[] TextSizes = [100, 125, 150];
        /// <summary>How large the log and the labels are drawn, one of <see cref="TextSizes"/>.</summary>
        public int TextSize { get; set; } = 100;
        public float TextScale => TextSize / 100f;
        /// <summary>The window's place and size on the desktop when last closed; zero width when never saved.</summary>
        public int WindowX { get; set; }
        public int WindowY { get; set; }
        public int WindowWidth { get; set; }
        public int WindowHeight { get; set; }

        /// <summary>The running world's settings, read from its data folder the first time they are asked for.</summary>
        public static GameSettings Current => World.Current.Services.Get(static w => Read(w));

        public static string PathIn(World world) => Path.Combine(world.Folders.PersistentDataPath, FILENAME);

        /// <summary>Writes the settings whole; a refused write waits in the world's backlog like a save.</summary>
        public void Save() => World.Current.Writes.Write(PathIn(World.Current), Encoding.UTF8.GetBytes(ToJson()));

        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("musicVolume", Math.Round(MusicVolume, 3));
                w.WriteNumber("soundVolume", Math.Round(SoundVolume, 3));
                w.WriteBoolean("muted", Muted);
                w.WriteBoolean("fullScreen", FullScreen);
                w.WriteBoolean("routeWarnings", RouteWarnings);
                w.WriteBoolean("undo", Undo);
                w.WriteNumber("textSize", TextSize);
                w.WriteNumber("windowX", WindowX);
                w.WriteNumber("windowY", WindowY);
                w.WriteNumber("windowWidth", WindowWidth);
                w.WriteNumber("windowHeight", WindowHeight);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        private static GameSettings Read(World world)
        {
            var path = PathIn(world);
            try
            {
                // Settings a start could not write yet (the disk refused its journal's files) are newer than
                // the file; a folder standing under its name is set aside like a damaged file, not taken for
                // none, or every commit that writes the settings would fail.
                var bytes = world.Writes.Newest(path);
                return bytes == null ? new GameSettings() : Parse(FileStore.DecodeUtf8(bytes, path), world.Log);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                string kept = "";
                try { kept = $" (kept as {Path.GetFileName(FileStore.SetAside(path))})"; }
                catch (Exception aside) when (aside is IOException or UnauthorizedAccessException) { }
                world.Log.Warning($"The settings file {FILENAME} could not be read ({e.Message}); the default settings are used{kept}.");
                return new GameSettings();
            }
        }

        /// <exception cref="JsonException">Not a JSON object of settings.</exception>
        public static GameSettings Parse(string json, EngineLog log)
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no settings object");
            var s = new GameSettings();
            foreach (var p in root.EnumerateObject())
            {
                try { Take(s, p, log); }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    throw new JsonException($"the setting {p.Name} cannot be {p.Value.GetRawText()}", e);
                }
            }
            return s;
        }

        private static void Take(GameSettings s, JsonProperty p, EngineLog log)
        {
            switch (p.Name)
            {
                case "musicVolume": s.MusicVolume = Volume(p, log); break;
                case "soundVolume": s.SoundVolume = Volume(p, log); break;
                case "muted": s.Muted = p.Value.GetBoolean(); break;
                case "fullScreen": s.FullScreen = p.Value.GetBoolean(); break;
                case "routeWarnings": s.RouteWarnings = p.Value.GetBoolean(); break;
                case "undo": s.Undo = p.Value.GetBoolean(); break;
                case "textSize": s.TextSize = TextSizeOf(p, log); break;
                case "windowX": s.WindowX = p.Value.GetInt32(); break;
                case "windowY": s.WindowY = p.Value.GetInt32(); break;
                case "windowWidth": s.WindowWidth = Math.Max(0, p.Value.GetInt32()); break;
                case "windowHeight": s.WindowHeight = Math.Max(0, p.Value.GetInt32()); break;
            }
        }

        // A text size the game does not offer loses nothing else in the file: the default is used for it alone.
        private static int TextSizeOf(JsonProperty p, EngineLog log)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int size) && Array.IndexOf(TextSizes, size) >= 0) return size;
            log.Warning($"The setting textSize was {p.Value.GetRawText()}; text sizes are 100, 125 or 150 (per cent), so 100 is used.");
            return 100;
        }

        private static float Volume(JsonProperty p, EngineLog log)
        {
            float v = p.Value.GetSingle();
            if (v is >= 0 and <= 1) return v;
            float kept = float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
            log.Warning($"The setting {p.Name} was {v.ToString(CultureInfo.InvariantCulture)}; volumes run from 0 to 1, so {kept.ToString(CultureInfo.InvariantCulture)} is used.");
            return kept;
        }

        /// <summary>Hands the window what these settings ask of it: full screen, and where it stood when last closed.</summary>
        public void ToWindow(WindowSettings window)
        {
            window.FullScreen = FullScreen;
            window.Placement = WindowWidth > 0 ? new ScreenRect(WindowX, WindowY, WindowWidth, WindowHeight) : null;
        }

        /// <summary>Keeps where the window stands now (when a window told it), for the next start, and saves.</summary>
        public void KeepPlacement(WindowSettings window)
        {
            if (window.Placement is { } p) (WindowX, WindowY, WindowWidth, WindowHeight) = (p.X, p.Y, p.Width, p.Height);
            Save();
        }

        public float HeardMusicVolume => Muted ? 0 : MusicVolume;
        public float HeardSoundVolume => Muted ? 0 : SoundVolume;
    }
}
