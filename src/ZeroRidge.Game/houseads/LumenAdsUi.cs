using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>What every house-ad format does the same way: rating, the one download handler, reports, the store link, fitting media.</summary>
public static class LumenAdsUi
{
    /// <summary>The random rating every format but the video shows; no rating data comes from the backend.</summary>
    public static void SetAppRating(Image? fill, Text? value)
    {
        if (fill != null) fill.FillAmount = LumenUtils.GetAppRatingFill();
        if (value != null) value.Content = LumenUtils.GetAppRatingValue();
    }

    /// <summary>Exactly one handler per build: a rebuilt ad replaces its earlier one, so one tap opens the link once.</summary>
    public static void BindOnly(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    public static void Displayed(AdTypes format, string appName) => Switchyard.Instance?.CrossPromoAdDisplayed(format, appName);

    /// <summary>
    /// Opens the store link through the engine, which opens only https links and refuses anything else with one
    /// log line; only a link that was opened counts as a click.
    /// </summary>
    public static void OpenStore(AdTypes format, string url, string appName)
    {
        if (!World.Current.Application.OpenURL(url)) return;
        Switchyard.Instance?.CrossPromoAdClicked(format, appName);
    }

    /// <summary>Shows the texture filling its place, cropping what does not fit (backgrounds, cards).</summary>
    public static void Cover(RawImage? image, Texture? texture)
    {
        if (image == null) return;
        image.Texture = texture;
        if (texture == null || texture.Width == 0 || texture.Height == 0) { image.UvRect = new Rect(0, 0, 1, 1); return; }
        var box = image.Rect.Size;
        if (box.X <= 0 || box.Y <= 0) { image.UvRect = new Rect(0, 0, 1, 1); return; }
        float texAspect = texture.Width / (float)texture.Height, boxAspect = box.X / box.Y;
        if (texAspect > boxAspect)
        {
            float w = boxAspect / texAspect;
            image.UvRect = new Rect((1 - w) / 2, 0, w, 1);
        }
        else
        {
            float h = texAspect / boxAspect;
            image.UvRect = new Rect(0, (1 - h) / 2, 1, h);
        }
    }

    /// <summary>Shows the whole texture inside its parent's place, centred, at the texture's own shape.</summary>
    public static void Contain(RawImage? image, Texture? texture)
    {
        if (image == null) return;
        image.Texture = texture;
        image.UvRect = new Rect(0, 0, 1, 1);
        var parent = image.Rect.ParentRect;
        if (texture == null || parent == null || texture.Height == 0) return;
        var box = parent.Size;
        if (box.X <= 0 || box.Y <= 0) return;
        float aspect = texture.Width / (float)texture.Height;
        var size = box.X / box.Y > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);
        image.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }

    /// <summary>Puts an ad's centre at a window pixel (origin top-left), as a game places a native or video ad.</summary>
    public static void PlaceAt(UiRect? rect, float x, float y)
    {
        if (rect == null) return;
        rect.Transform.LocalRotation = Quaternion.Identity;
        rect.PivotScreenPosition = new Vector2(x, y);
    }

    public static void SetActive(Component? c, bool active) => c?.SceneObject.SetActive(active);
}
