using Ad.Data;
using KvzTower.Engine.Ads;

namespace Ad.Google
{
    /// <summary>One ad key of one format: loads its ad, shows and hides it, reports its states.</summary>
    public interface IGoogleAd
    {
        void Load();
        void Show(AdStateCallback? callback);
        void Hide();
        AdState GetAdState();
        bool IsPlaying();
        void SetAdPosition(BannerPosition pos);
    }
}
