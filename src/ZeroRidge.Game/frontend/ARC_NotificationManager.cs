using ZeroRidge.Engine;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game;

/// <summary>
/// Keeps one repeating reminder scheduled on the device to bring the player back. Every start of the game clears
/// the old schedule and schedules again; the first start also asks for permission.
/// </summary>
public sealed class ARC_NotificationManager : Behaviour
{
    public const string NotificationId = "notification-default";
    /// <summary>Badge, sound, alert and the game's notification settings entry.</summary>
    public const NotificationOptions PermissionOptions =
        NotificationOptions.Badge | NotificationOptions.Sound | NotificationOptions.Alert | NotificationOptions.ProvidesAppNotificationSettings;

    static readonly WorldLocal<ARC_NotificationManager?> instance = new();

    public static ARC_NotificationManager? Instance => instance.Value is { IsDestroyed: false } n ? n : null;

    /// <summary>Hours between reminders.</summary>
    public double TimeValue = 24;
    /// <summary>The game's product name, after <see cref="UpdateTitleValue"/>.</summary>
    public string Title = "";
    /// <summary>Reminder texts; one is chosen at random for each schedule.</summary>
    public string[] Messages = Array.Empty<string>();

    protected override void OnCreated()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnStarted()
    {
        if (Instance == this) InitNotificationManager();
    }

    /// <summary>Clears every scheduled reminder of the game, asks for permission the first time, and schedules again.</summary>
    public void InitNotificationManager()
    {
        UpdateTitleValue();
        var service = LocalNotifications.Of(World);
        service.CancelAll();
        service.GetSettings(settings =>
        {
            if (settings.AuthorizationStatus == AuthorizationStatus.NotDetermined)
            {
                RequestNotificationPermission();
                if (service.Status == AuthorizationStatus.Authorized) CreateAndScheduleNotification(TimeValue * 3600);
            }
            CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    public void RequestNotificationPermission()
        => LocalNotifications.Of(World).RequestAuthorization(PermissionOptions, prePermissionDialog: true, OnPermissionRequestCompleted);

    void OnPermissionRequestCompleted(AuthorizationStatus status)
    {
        SharedUtils.ShowMessage_ARC("Request for access finished.");
        SharedUtils.ShowMessage_ARC("Notification access status: " + status);
        OnPermissionStatusChange(status);
    }

    /// <summary>Schedules a reminder when permission has been granted.</summary>
    public void OnPermissionStatusChange(AuthorizationStatus status)
    {
        if (status == AuthorizationStatus.Authorized) CreateAndScheduleNotification(TimeValue * 3600);
    }

    /// <summary>Schedules the reminder to repeat every <paramref name="interval"/> seconds, with a message chosen at random.</summary>
    public void CreateAndScheduleNotification(double interval)
    {
        if (Messages.Length == 0)
        {
            World.Log.Warning("ARC_NotificationManager: no reminder texts are authored; no reminder scheduled.");
            return;
        }
        int index = World.Random.Range(0, Messages.Length);
        var request = new NotificationRequest
        {
            Identifier = NotificationId,
            Title = Title,
            Body = Messages[index],
            Trigger = TimeIntervalTrigger.Seconds(interval, repeats: true),
        };
        LocalNotifications.Of(World).Schedule(request, error =>
        {
            if (error != null) SharedUtils.ShowMessage_ARC("Request to schedule notification failed with error. Error: " + error);
            else SharedUtils.ShowMessage_ARC("Request to schedule notification finished successfully.");
        });
    }

    public void UpdateTitleValue() => Title = World.Application.ProductName;
}
