/*
 * Turns each console log entry into one line of JSON. Write formats the message, searches the
 * active scopes for the RequestLogScope that supplies the request id and client address, builds
 * the object in memory, then copies it with a line feed to the console's writer. WriteValue
 * chooses the JSON type of each named value. Nothing is kept between calls except the shared
 * writer options.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Flingdeck.Server.Http;

/// <summary>
/// One JSON object a line (<c>--log-format json</c>): <c>time</c> (UTC, ISO 8601), <c>level</c>, <c>category</c>,
/// <c>message</c>, <c>requestId</c> and <c>clientAddress</c> (null outside a request), the message's named values
/// under <c>fields</c>, and <c>exception</c> when there is one. Line breaks inside values are escaped, so a line is
/// always one entry.
/// </summary>
internal sealed class JsonLogFormatter() : ConsoleFormatter(Name)
{
    public new const string Name = "flingdeck-json";

    /// <summary>
    /// The relaxed encoder leaves non-ASCII letters and characters such as &lt; and &amp; readable,
    /// yet still escapes quotes, backslashes and control characters.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        if (string.IsNullOrEmpty(message) && logEntry.Exception is null)
        {
            return;
        }
        RequestLogScope? request = null;
        // Each match overwrites the one before, so with nested request scopes the last one visited
        // supplies the values.
        scopeProvider?.ForEachScope((scope, _) =>
        {
            if (scope is RequestLogScope found)
            {
                request = found;
            }
        }, (object?)null);

        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, as it holds output back until
        // flushed.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("level", logEntry.LogLevel.ToString());
            json.WriteString("category", logEntry.Category);
            json.WriteString("message", message);
            json.WriteString("requestId", request?.RequestId);
            json.WriteString("clientAddress", request?.ClientAddress);
            if (logEntry.EventId.Id != 0)
            {
                json.WriteNumber("eventId", logEntry.EventId.Id);
            }
            // {OriginalFormat} is the message template that the logging extensions add to the
            // state; an entry with nothing else there, such as a constant message, gets no fields
            // object.
            if (logEntry.State is IReadOnlyList<KeyValuePair<string, object?>> values && values.Any(v => v.Key != "{OriginalFormat}"))
            {
                json.WriteStartObject("fields");
                foreach (var (key, value) in values)
                {
                    if (key != "{OriginalFormat}")
                    {
                        WriteValue(json, key, value);
                    }
                }
                json.WriteEndObject();
            }
            if (logEntry.Exception is { } exception)
            {
                json.WriteString("exception", exception.ToString());
            }
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, so the length cuts off its unused tail.
        textWriter.Write(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        textWriter.Write('\n');
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(key);
                break;
            case bool flag:
                json.WriteBoolean(key, flag);
                break;
            case int or long or short or byte:
                json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // WriteNumber throws on NaN and infinity, which JSON cannot express, so those fall to
            // the default case and become text such as "NaN".
            case double or float or decimal when double.IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture)):
                json.WriteNumber(key, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
