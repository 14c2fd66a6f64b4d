using System.Text.Json;
using System.Text.Json.Nodes;

namespace RingClash.Game.Net;

/// <summary>
/// A parsed JSON tree reads its strings only when asked, so a broken one (a lone surrogate such as
/// "\ud800") would throw long after the parse. Reading them all at once makes it a parse failure.
/// </summary>
static class JsonStrings
{
    /// <summary>True when every string in <paramref name="node"/>, names and values, can be read.</summary>
    public static bool AllReadable(JsonNode? node)
    {
        try
        {
            Read(node);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static void Read(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Read(child);
                break;
            case JsonArray a:
                foreach (var child in a) Read(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }
}
