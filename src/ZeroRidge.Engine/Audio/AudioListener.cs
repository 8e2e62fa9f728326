namespace ZeroRidge.Engine;

/// <summary>
/// The ears of the scene (usually on the main camera): 3D sources are heard from its position. Its static
/// <see cref="Pause"/> and <see cref="Volume"/> act on every source of the running world.
/// </summary>
public sealed class AudioListener : Behaviour
{
    internal override void EnableInternal() => World.GetModule<AudioModule>().Listener = this;
    internal override void DisableInternal()
    {
        var m = World.GetModule<AudioModule>();
        if (m.Listener == this) m.Listener = null;
    }

    /// <summary>Pauses every source that does not ignore listener pause; their time stands still.</summary>
    public static bool Pause
    {
        get => World.Current.GetModule<AudioModule>().ListenerPaused;
        set => World.Current.GetModule<AudioModule>().ListenerPaused = value;
    }

    /// <summary>Overall volume, 0 … 1.</summary>
    public static float Volume
    {
        get => World.Current.GetModule<AudioModule>().ListenerVolume;
        set => World.Current.GetModule<AudioModule>().ListenerVolume = value;
    }
}
