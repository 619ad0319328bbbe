using System.Text.Encodings.Web;

namespace Pekora.Server.Database.Tree;

internal static class JsonText
{
    /// <summary>
    /// Responses are application/json, never embedded in HTML, so Turkish letters and quotes go out as they are
    /// instead of as \u escapes (smaller bodies, readable by people).
    /// </summary>
    public static JavaScriptEncoder Encoder { get; } = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
}
