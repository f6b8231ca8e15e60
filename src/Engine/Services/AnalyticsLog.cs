using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Where both analytics services send their events: one JSON line per event (time, service, name,
/// parameters) appended to "analytics.jsonl" in the player's data folder. Safe to call from any thread.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    private static readonly object Gate = new();
    private static bool failedOnce;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Every written line, for tools and tests.</summary>
    public static event Action<string>? Written;

    public static void Append(string service, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var line = Line(DateTimeOffset.UtcNow, service, name, parameters);
        lock (Gate)
        {
            try
            {
                File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
                failedOnce = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // one line per outage, not one per event
                if (!failedOnce) Debug.LogWarning("AnalyticsLog.Append() - cannot write " + FilePath + ": " + e.Message);
                failedOnce = true;
                return;
            }
        }
        Written?.Invoke(line);
    }

    public static string Line(DateTimeOffset time, string service, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters ?? [])
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int or long or short or byte or uint or ulong: w.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture)); break;
                    case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                    case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                    case decimal m: w.WriteNumberValue(m); break;
                    default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static void Reset() => Written = null;
}

/// <summary>The engine's analytics service: named custom events with a small dictionary.</summary>
public static class Analytics
{
    public const string ServiceName = "engine";

    public static bool enabled { get; set; } = true;

    public static bool CustomEvent(string customEventName, IDictionary<string, object?>? eventData = null)
    {
        if (!enabled || string.IsNullOrEmpty(customEventName)) return false;
        AnalyticsLog.Append(ServiceName, customEventName, eventData);
        return true;
    }
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>
/// The app analytics service: a start-up dependency check, a collection switch and predefined events.
/// Events while collection is off are dropped, as the service does.
/// </summary>
public static class AppAnalytics
{
    public const string ServiceName = "app";
    public const string EventPostScore = "post_score";
    public const string EventLogin = "login";
    public const string EventShare = "share";
    public const string EventSelectContent = "select_content";
    public const string EventEcommercePurchase = "ecommerce_purchase";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";

    private static volatile bool collecting = true;

    public static bool CollectionEnabled => collecting;

    /// <summary>Checks that the event file can be written; completes off the main thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var folder = Application.persistentDataPath;
        return Task.Run(() => Directory.Exists(folder) ? DependencyStatus.Available : DependencyStatus.UnavailableMissing);
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled) => collecting = enabled;

    public static void LogEvent(string name, params (string key, object? value)[] parameters)
    {
        if (!collecting || string.IsNullOrEmpty(name)) return;
        AnalyticsLog.Append(ServiceName, name, parameters.Select(p => new KeyValuePair<string, object?>(p.key, p.value)));
    }

    internal static void Reset() => collecting = true;
}
