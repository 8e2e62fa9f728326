using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>A label or sign that always faces the way the camera looks, so it reads square-on from anywhere.</summary>
public sealed class Billboard : Behaviour
{
    public Transform? cam;

    /// <summary>After every frame's updates, so it follows the camera's final pose of the frame.</summary>
    protected override void OnAfterFrameStep()
    {
        if (cam != null) Transform.LookAt(Transform.Position + cam.Forward);
    }
}
