using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads.InGame;

namespace ZeroRidge.Game;

/// <summary>
/// Sits in the match's UI and decides, every frame, whether presses reach the in-world ads: a press that lands
/// on the game's own interface (a fire button, the pause button) never clicks a billboard behind it.
/// </summary>
public sealed class SY_GadsmeInteraction : Behaviour
{
    public Vector2 pointerPosition;
    public UiSystem? raycaster;
    public bool forwardToGadsme = true;
    public InWorldPlacement? placement;
    public Graphic? _hit;

    /// <summary>Once, before its first frame: the SDK stops taking presses by itself and waits for this component's word.</summary>
    protected override void OnStarted()
    {
        raycaster = World.GetModule<UiSystem>();
        TakeOverPresses();
    }

    bool tookOver;

    // Until the ad layer has made the SDK there is no billboard to click; making it here would shift the match's
    // seeded random, so the gate waits for it.
    bool TakeOverPresses()
    {
        if (tookOver) return true;
        if (!InWorldAdSdk.Exists) return false;
        InWorldAdSdk.Instance.SetAutoInteraction(false);
        tookOver = true;
        return true;
    }

    /// <summary>Every frame: a new press decides where presses go; while they go to the ads, the SDK may handle them this frame.</summary>
    protected override void OnFrameStep()
    {
        if (!TakeOverPresses()) return;
        var input = World.Input;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            pointerPosition = input.MousePosition;
            _hit = raycaster?.RaycastPointer(pointerPosition);
            placement = null;
            if (_hit == null) forwardToGadsme = true; // nothing of ours under it: the world (and its ads) may take it
            else if (IsAdPlacement(_hit)) forwardToGadsme = true;
            else
            {
                forwardToGadsme = false;
                SharedUtils.ShowMessage_SY("GADSME: Custom interaction with" + _hit.SceneObject.Name);
            }
        }
        // A press with the cursor held for aiming is a shot: firing at a billboard must not open its link.
        if (forwardToGadsme && !input.CursorLocked) InWorldAdSdk.Instance.HandleInteractionsThisFrame();
    }

    bool IsAdPlacement(Graphic hit)
    {
        placement = hit.SceneObject.GetComponentInParent<InWorldPlacement>(includeInactive: true);
        return placement != null;
    }
}
