using Orvanta.Scripts.Ads;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Ads;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Ads;

public sealed class AdDisplayerHeightTests
{
    [Theory]
    [InlineData(2340, 440, 850, 90)]
    [InlineData(1280, 320, 640, 50)]
    [InlineData(800, 320, 400, 32)]
    public async Task The_banner_height_follows_the_screens_height_in_units(int pixels, float dpi, int units, int expected)
    {
        await using var ads = await AdsFixture.StartAsync();
        ads.Screen.Height = pixels;
        ads.Screen.Dpi = dpi;
        var manager = ads.StartScene();
        Assert.Equal(units, PixelUtil.PixelToDP1(pixels, isHeight: true));
        Assert.Equal(expected, manager.bannerHeight);
        var lines = ads.Headless.LogLines(LogLevelKind.Info);
        var first = lines.ToList().IndexOf($"screen height {pixels}");
        Assert.True(first >= 0);
        Assert.Equal(["screen width 540", $"screen dpi {dpi.ToString(System.Globalization.CultureInfo.InvariantCulture)}"], lines.Skip(first + 1).Take(2));
    }

    [Theory]
    [InlineData(100, 320f, 50, 50f)]
    [InlineData(3, 440f, 1, 1.0909091f)]
    [InlineData(0, 160f, 0, 0f)]
    public void Pixel_conversions_round_down_to_whole_units_and_keep_fractions_as_floats(int pixel, float dpi, int units, float exact)
    {
        var headless = new HeadlessHost();
        ((HeadlessScreen)headless.Host.Services.Get<Pekora.Runtime.Services.IScreenInfo>()).Dpi = dpi;
        Assert.Equal(units, PixelUtil.PixelToDP1(pixel, isHeight: false));
        Assert.Equal(exact, PixelUtil.PixelsToDP(pixel), 5);
    }

    [Fact]
    public void The_notch_list_holds_its_69_names_in_order()
    {
        var names = AdDisplayer.NotchDeviceNames();
        Assert.Equal(69, names.Length);
        Assert.Equal("Xiaomi Redmi Note 6 Pro", names[0]);
        Assert.Equal("Oppo A5", names[^1]);
        Assert.Equal("OnePlus 6T McLaren", names[23]);
        Assert.Equal(2, names.Count(n => n == "vivo Y93"));
        Assert.Equal(2, names.Count(n => n == "Huawei Mate 20"));
        Assert.EndsWith("Lenovo S5 Pro\n,Oppo A5", AdDisplayer.NOTCH_DEVICES, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Xiaomi Redmi Note 6 Pro", true)]
    [InlineData("XIAOMI REDMI NOTE 6 PRO", true)]
    [InlineData("xiaomi REDMI note 6 Pro (M1806E7TG)", true)]
    [InlineData("huawei p smart+", true)]
    [InlineData("Xiaomi Redmi Note 7", false)]
    [InlineData("ThinkPad X1 Carbon Gen 9", false)]
    [InlineData("", false)]
    public async Task A_device_counts_as_notched_when_its_model_contains_a_listed_name_in_any_case(string model, bool notched)
    {
        await using var ads = await AdsFixture.StartAsync();
        ads.Device.Model = model;
        Assert.Equal(notched, ads.StartScene().hasDeviceNotch);
    }

    [Fact]
    public async Task A_150_pixel_probe_on_a_notched_device_gives_a_banner_height_of_225()
    {
        await using var ads = await AdsFixture.StartAsync();
        ads.Device.Model = "Xiaomi Redmi Note 6 Pro";
        ads.Screen.Width = 1080;
        ads.Screen.Height = 2340;
        ads.Screen.Dpi = 480; // the probe is 50 units high: 150 pixels at this density
        var manager = ads.StartScene();
        Assert.Equal(150f, manager.bannerHeightForIOS);
        Assert.Equal(225f, manager.BannerHeight);
        // The probe is never loaded nor drawn: only the start-up banner appears.
        Assert.True(ads.RunUntil(() => manager.IsBannerAdLoaded));
        ads.Headless.Step();
        Assert.Equal(1, ads.CountRoots("adBanner"));
    }

    [Fact]
    public async Task Without_a_notch_the_probe_is_the_banner_the_screens_show_so_the_room_kept_is_its_height()
    {
        await using var ads = await AdsFixture.StartAsync();
        ads.Screen.Height = 2340;
        ads.Screen.Dpi = 440;
        var manager = ads.StartScene();
        Assert.False(manager.hasDeviceNotch);
        Assert.Equal(50 * 440 / 160f, manager.BannerHeight, 3);
    }

    [Fact]
    public void Without_an_sdk_the_height_comes_from_the_screen_size_rule()
    {
        var headless = new HeadlessHost();
        var screen = (HeadlessScreen)headless.Host.Services.Get<Pekora.Runtime.Services.IScreenInfo>();
        screen.Height = 1280;
        screen.Dpi = 320;
        ((HeadlessDevice)headless.Host.Services.Get<Pekora.Runtime.Services.IDeviceInfo>()).Model = "OnePlus 6T";
        headless.Host.Scenes.Register("Main", (_, root) => root.CreateChild("adDisplayer").AddComponent<AdDisplayer>());
        headless.Host.Scenes.Load("Main");
        headless.Step(2);
        var manager = AdDisplayer.Instance!;
        Assert.Equal(-1f, manager.bannerHeightForIOS);
        Assert.Equal(50 * 2 * 1.5f, manager.BannerHeight);
        Assert.Contains("No ads SDK is registered: advertisements stay off", headless.LogLines(LogLevelKind.Warning));
        Assert.Null(headless.Host.Services.TryGet<IAdsSdk>());
    }
}
