/*
 * Checks the raw bytes of a vote entry in one forward pass of Utf8JsonReader, so repeated and
 * unknown properties are seen and refused. Each refusal returns its own message, and null means
 * the entry is valid. The out value holds the vote only on that path, so test the result before
 * using it.
 */
using System.Text.Json;

namespace Flingdeck.Server.Tree;

/// <summary>Parses a vote entry body, which must be exactly <c>{"uid": &lt;own uid&gt;, "positive": &lt;bool&gt;}</c>.</summary>
internal static class VoteEntryBody
{
    /// <summary>Null when the body is a valid entry of <paramref name="uid"/>, else why it is not.</summary>
    public static string? Problem(ReadOnlySpan<byte> body, string uid, out bool positive)
    {
        positive = false;
        string? bodyUid = null;
        bool? bodyPositive = null;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "The body must be a JSON object.";
            }
            // Each branch consumes its property's value, so the next Read lands on another name or
            // on the closing brace, which ends the loop.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("uid"u8))
                {
                    // The non-null local marks the property as seen: a second "uid" is refused
                    // even with the same value. A JSON null fails the token test.
                    if (bodyUid is not null || !reader.Read() || reader.TokenType != JsonTokenType.String)
                    {
                        return "\"uid\" must appear once, as a string.";
                    }
                    bodyUid = reader.GetString();
                }
                else if (reader.ValueTextEquals("positive"u8))
                {
                    if (bodyPositive is not null || !reader.Read() || reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                    {
                        return "\"positive\" must appear once, as a boolean.";
                    }
                    bodyPositive = reader.GetBoolean();
                }
                else
                {
                    return "Only \"uid\" and \"positive\" are allowed.";
                }
            }
            // The last Read must find nothing but white space; other trailing text makes it throw,
            // which is reported as invalid JSON.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return "The body must hold one JSON object and nothing after it.";
            }
        }
        catch (JsonException)
        {
            return "The body is not valid JSON.";
        }
        catch (InvalidOperationException)
        {
            // A string with an escaped lone surrogate (or other text that is not Unicode).
            return "The body holds text that is not valid Unicode.";
        }
        if (bodyUid is null || bodyPositive is null)
        {
            return "Both \"uid\" and \"positive\" are required.";
        }
        // Compared after unescaping and case-sensitively, so "Ab" does not match "ab".
        if (!string.Equals(bodyUid, uid, StringComparison.Ordinal))
        {
            return "\"uid\" must be the signed-in user's id.";
        }
        positive = bodyPositive.Value;
        return null;
    }
}
