/*
 * Swaps in Turkish as the culture and UI culture before a test and restores the saved pair after
 * it; the assembly attribute applies this to the tests of the assembly it is compiled into.
 */
using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

[assembly: Pekora.Tests.Shared.TurkishCulture]

namespace Pekora.Tests.Shared;

/// <summary>
/// Runs every test under the tr-TR culture, where dotted and dotless I expose culture-sensitive code.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class TurkishCultureAttribute : BeforeAfterTestAttribute
{
    /// <summary>
    /// Under this culture "i".ToUpper() gives "İ", not "I".
    /// </summary>
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");
    private CultureInfo? culture;
    private CultureInfo? uiCulture;

    public override void Before(MethodInfo methodUnderTest)
    {
        // Saved before the assignments below overwrite them.
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = Turkish;
        CultureInfo.CurrentUICulture = Turkish;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        CultureInfo.CurrentCulture = culture ?? CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = uiCulture ?? CultureInfo.InvariantCulture;
    }
}
