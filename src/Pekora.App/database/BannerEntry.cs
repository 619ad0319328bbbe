namespace Orvanta.Scripts.Database;

/// <summary>A promotional banner of the main menu.</summary>
public sealed class BannerEntry
{
    public string title = "";
    public string description = "";
    public string image_url = "";
    public string android_url = "";
    public string ios_url = "";
    public bool show_banner;
}
