using System.Text;
using System.Text.Json;

namespace Pekora.Platform.Preferences;

/// <summary>One pupil who used this computer: what the profile list shows and how the pupil signs in again.</summary>
/// <param name="Id">The name of the profile's folder; never reused.</param>
/// <param name="AccountId">The account's user id once signed in; empty for a guest or before the first sign-in.</param>
/// <param name="Guest">Signs in without an account.</param>
/// <param name="Colour">Which of the list's colours the initial is drawn on.</param>
public sealed record LocalProfile(string Id, string Name, string ClassName, string AccountId, string Email, bool Guest, int Colour)
{
    internal static string ListToJson(IEnumerable<LocalProfile> profiles)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("profiles");
            foreach (var p in profiles)
            {
                json.WriteStartObject();
                json.WriteString("id", p.Id);
                json.WriteString("name", p.Name);
                json.WriteString("class", p.ClassName);
                json.WriteString("account", p.AccountId);
                json.WriteString("email", p.Email);
                json.WriteBoolean("guest", p.Guest);
                json.WriteNumber("colour", p.Colour);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <exception cref="JsonException">The text is not a profile list.</exception>
    internal static List<LocalProfile> ListFromJson(string text)
    {
        using var document = JsonDocument.Parse(text);
        var list = new List<LocalProfile>();
        foreach (var item in document.RootElement.GetProperty("profiles").EnumerateArray())
        {
            string Text(string name) => item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var id = Text("id");
            if (!ProfileStore.IsProfileId(id))
            {
                throw new JsonException($"A profile has the id \"{id}\", which is not one this store makes.");
            }

            list.Add(new LocalProfile(
                id, Text("name"), Text("class"), Text("account"), Text("email"),
                item.TryGetProperty("guest", out var guest) && guest.ValueKind == JsonValueKind.True,
                item.TryGetProperty("colour", out var colour) && colour.TryGetInt32(out var c) ? c : 0));
        }

        return list;
    }
}
