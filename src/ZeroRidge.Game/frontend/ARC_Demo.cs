using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>Buttons of a demonstration scene: the level's outcome, the session's timer, the player's objects and the coin store.</summary>
public sealed class ARC_Demo : Behaviour
{
    public void TaskComplete() => GameManager.Instance.ObjectiveComplete();
    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);
    public void PauseTimer() => GameManager.Instance.PauseTimer();
    public void ResumeTimer() => GameManager.Instance.ResumeTimer();
    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);

    public void OpenStore()
    {
        if (ARC_StoreManager.Instance is { } store) store.OpenStore(false);
        else World.Log.Warning("StoreManager Instace not found !");
    }
}
