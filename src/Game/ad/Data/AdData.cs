namespace Ad.Data
{
    /// <summary>One ad key and its unit identifier.</summary>
    public class AdData
    {
        public string key { get; set; } = "";
        public string value { get; set; } = "";
    }
}
