using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>The parts of a house-ad template that its component fills; a template may leave any of them out.</summary>
public sealed class LumenAdData
{
    public Text? Name;
    public Text? PromoText;
    public RawImage? Icon;
    public RawImage? AdBG;
    public RawImage? AdImage;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? CloseBtn;
    public Image? CloseFill;
    public Button? DownloadBtn;
}

/// <summary>The parts of the icon ad.</summary>
public sealed class IconData
{
    public Text? Name;
    public RawImage? Icon;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? DownloadBtn;
}
