using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>Buttons of a demonstration scene: the session's timer and the coin store.</summary>
public sealed class ARC_Demo : Behaviour
{
    public void PauseTimer() => GameManager.Instance.PauseTimer();
    public void ResumeTimer() => GameManager.Instance.ResumeTimer();

    public void OpenStore()
    {
        if (ARC_StoreManager.Instance is { } store) store.OpenStore(false);
        else World.Log.Warning("StoreManager Instace not found !");
    }
}
