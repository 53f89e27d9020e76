using Ad.Data;
using Ad.Tool;
using KvzTower.Engine;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>
    /// What every ad slot shares: its key table from the ad unit file, the key it looks up, whether it
    /// considers its ad in use, and the reports to the caller of the latest show.
    /// </summary>
    public abstract class GoogleAdBase
    {
        /// <summary>Carried by every request; it only helps the network pick a fitting ad.</summary>
        public const string SampleKeyword = "tower-puzzle-rpg";

        public bool isPlay;
        public bool isTest;
        public string adkey = "";
        public AdState adState = AdState.Null;
        public AdStateCallback? callback;
        public Dictionary<string, string> dictID = new();
        public AdType adtype = AdType.Null;

        /// <summary>Stores the test flag and the key to look up: "Test" in test mode, else the slot's own key, trimmed.</summary>
        protected GoogleAdBase(string key, bool isTest)
        {
            this.isTest = isTest;
            adkey = (isTest ? "Test" : key).Trim();
        }

        /// <summary>Reads the rows of the slot's own format; the first row of a key wins.</summary>
        protected virtual void Init(AdType type)
        {
            adtype = type;
            dictID = new Dictionary<string, string>();
            var rows = LoadJsonFiles.Instance.GetObjectsByKeys<string>(type.ToString());
            for (int i = 0; i < rows.Length; i++)
            {
                var row = rows[i];
                if (row == null || row.Length < 2)
                    throw new InvalidDataException($"Row {i + 1} under \"{type}\" needs an ad key and a unit identifier");
                if (!dictID.ContainsKey(row[0])) dictID.Add(row[0], row[1]);
            }
        }

        protected virtual void SetAdState(AdState state)
        {
            adState = state;
            callback?.Invoke(state);
            Log.Info("广告当前状态:" + state);
        }

        public virtual AdState GetAdState() => adState;

        public virtual bool IsPlaying() => isPlay;

        protected AdRequest CreateAdRequest() => new AdRequest().AddKeyword(SampleKeyword);
    }
}
