namespace Orvanta.Scripts.Ads;

/// <summary>Which end of the screen the banner occupies.</summary>
public enum BannerAdPos
{
    Top = 0,
    Bottom = 1,
}
