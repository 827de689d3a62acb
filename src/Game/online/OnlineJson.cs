using System.Text.Json.Nodes;

namespace Brakkon.Online;

/// <summary>A member's text in a reply of the maker's services, for every online client that reads one.</summary>
public static class OnlineJson
{
    /// <summary>The member's string; null when it is missing or not a string.</summary>
    public static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>The member's string, or its JSON as written when it is another value (a bare number or an object); null when it is missing.</summary>
    public static string? TextOrJson(JsonNode? n) => Text(n) ?? n?.ToJsonString();
}
