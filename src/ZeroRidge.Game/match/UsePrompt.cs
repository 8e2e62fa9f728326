using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The player's use ray and its prompt: a small panel under the crosshair ("UseCursor") with the name of what
/// is in view and the key that takes it, plus the input settings the ray reads its key from.
/// </summary>
public static class UsePrompt
{
    public static UseObjects Attach(SceneObject camera, FirstPersonController controller)
    {
        var world = camera.World;
        var input = controller.SceneObject.GetComponent<InputManager>() ?? controller.SceneObject.AddComponent<InputManager>();
        input.Bindings = controller.Bindings;
        var canvas = Ui.CreateCanvas(world, "Use Prompt", sortOrder: 110);
        var cursor = Ui.CreateImage("UseCursor", canvas.Transform, new Color(0.05f, 0.06f, 0.08f, 0.72f));
        cursor.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(300, 70));
        var title = Ui.CreateText("Title", cursor.Transform, "", 26f, TextAnchor.MiddleCenter, Color.White);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(290, 34));
        var hint = Ui.CreateText("Hint", cursor.Transform, "", 17f, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f));
        hint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(290, 22));
        hint.SceneObject.AddComponent<UseHint>().Input = input;
        cursor.SceneObject.SetActive(false);
        var use = camera.AddComponent<UseObjects>();
        use.input = input;
        use.useCursor = cursor.SceneObject;
        use.useText = title;
        use.weapons = controller.SceneObject.GetComponentInChildren<WeaponManager>(true);
        use.inventory = controller.SceneObject.GetComponent<Inventory>();
        return use;
    }
}

/// <summary>Names the use key under the prompt; written when shown, so a rebind shows the next time.</summary>
public sealed class UseHint : Behaviour
{
    public InputManager? Input;

    /// <summary>Each time the prompt appears.</summary>
    protected override void OnEnabled()
    {
        if (GetComponent<Text>() is { } t) t.Content = "press " + (Input?.UseKeyName ?? "F") + " to pick up";
    }
}
