using System.Globalization;

namespace Pekora.App.Tests.Architecture;

public sealed class CultureTests
{
    [Fact]
    public void Tests_run_under_the_turkish_culture()
    {
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        // The classic trap the culture exists to catch.
        Assert.NotEqual("TITLE", "title".ToUpper(CultureInfo.CurrentCulture));
    }
}
