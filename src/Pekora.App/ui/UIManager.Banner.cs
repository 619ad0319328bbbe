using Pekora.Runtime.Threading;
using System.Collections;
using Orvanta.Scripts.Database;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

public sealed partial class UIManager
{
    /// <summary>Opened by <see cref="OpenBannerUrl"/> until a shown banner replaces it.</summary>
    public string bannerUrl = "https://pekora.example.org/";
    public float maxWaitForBanners = 30;

    /// <summary>Seconds after the menu opens before the banner list is asked for.</summary>
    public float bannerDelay = 3;

    /// <summary>The banner the last fetch picked, kept from one fetch to the next.</summary>
    public BannerEntry? randomBanner;

    public void CloseBanner() => bannerCanvas?.SetActive(false);

    public void OpenBannerUrl()
    {
        bannerCanvas?.SetActive(false);
        OpenUrl(bannerUrl);
    }

    public void OpenUrl(string url) => Host.Services.TryGet<IUrlOpener>()?.Open(url);

    /// <summary>Fetches the banner list after <paramref name="delay"/> seconds and shows a banner that may be shown.</summary>
    public IEnumerator CheckBanner(float delay)
    {
        yield return Wait.Seconds(delay);
        DatabaseManager.Instance?.GetBanners().ContinueOnMainThread(task =>
        {
            if (task.IsCompletedSuccessfully && task.Result is { Count: > 0 } banners)
            {
                randomBanner = banners.Count == 1 ? banners[0] : banners[Random.Shared.Next(banners.Count)];
            }
        });

        var waitingTime = 0f;
        while (waitingTime < maxWaitForBanners)
        {
            yield return Wait.Seconds(0.1);
            waitingTime += 0.1f;
            if (randomBanner is { show_banner: true } banner)
            {
                if (bannerTitle is not null)
                {
                    bannerTitle.Value = banner.title;
                }

                if (bannerDescription is not null)
                {
                    bannerDescription.Value = banner.description;
                }

                var platform = Host.Services.TryGet<IDeviceInfo>()?.Platform ?? DevicePlatform.Other;
                if (platform == DevicePlatform.Android)
                {
                    bannerUrl = banner.android_url;
                }
                else if (platform == DevicePlatform.IOS)
                {
                    bannerUrl = banner.ios_url;
                }

                yield return DownloadBannerImage(banner.image_url);
                yield break;
            }
        }
    }

    /// <summary>Puts the banner's picture on its image (a failed download keeps the old one) and shows the banner.</summary>
    public IEnumerator DownloadBannerImage(string url)
    {
        var loader = Host.Services.TryGet<IWebLoader>();
        if (loader is not null)
        {
            using var download = loader.Load(Uri.UnescapeDataString(url));
            yield return download;
            if (!download.IsFinished)
            {
                Log.Error(download.Error ?? "The banner picture could not be downloaded.");
            }
            else if (download.Picture is { } picture && bannerImage is not null)
            {
                bannerImage.Sprite = new Sprite(picture);
            }
        }

        bannerCanvas?.SetActive(true);
    }
}
