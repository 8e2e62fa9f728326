namespace ZeroRidge.Platform.Native;

/// <summary>What the player lets notifications do; the numbers are the usual option flags.</summary>
[Flags]
public enum NotificationOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    CarPlay = 8,
    CriticalAlert = 16,
    ProvidesAppNotificationSettings = 32,
    Provisional = 64,
}

public enum AuthorizationStatus { NotDetermined = 0, Denied = 1, Authorized = 2, Provisional = 3 }

/// <summary>The answer to a settings query.</summary>
public sealed class NotificationSettings
{
    public AuthorizationStatus AuthorizationStatus { get; init; }
    /// <summary>The options granted (none until the player has answered).</summary>
    public NotificationOptions Options { get; init; }
}

/// <summary>Fires after an interval, and again every interval when it repeats.</summary>
public sealed class TimeIntervalTrigger
{
    public TimeSpan Interval { get; }
    public bool Repeats { get; }
    public TimeIntervalTrigger(TimeSpan interval, bool repeats = false) { Interval = interval; Repeats = repeats; }
    public static TimeIntervalTrigger Seconds(double seconds, bool repeats = false) => new(TimeSpan.FromSeconds(seconds), repeats);
}

/// <summary>A notification to show later: an identifier (a newer one with the same identifier replaces it), texts and a trigger.</summary>
public sealed class NotificationRequest
{
    public string Identifier { get; init; } = "";
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public TimeIntervalTrigger Trigger { get; init; } = TimeIntervalTrigger.Seconds(60);
}

/// <summary>A scheduled notification and when it shows next.</summary>
public sealed class PendingNotification
{
    public NotificationRequest Request { get; }
    /// <summary>When it was scheduled; repeats fall on whole intervals after it.</summary>
    public DateTime AnchorUtc { get; }
    public DateTime NextFireUtc { get; internal set; }
    internal PendingNotification(NotificationRequest r, DateTime anchor, DateTime next) { Request = r; AnchorUtc = anchor; NextFireUtc = next; }
}

/// <summary>Shows a due notification somewhere (the desktop's notifier, a test's record).</summary>
public interface INotificationPresenter
{
    void Present(NotificationRequest notification);
}
