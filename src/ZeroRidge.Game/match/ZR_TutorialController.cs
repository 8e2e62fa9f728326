using ZeroRidge.Engine;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;

namespace ZR
{
    /// <summary>
    /// The first-match tutorial: a panel of slides over the gameplay scene while the save's tutorial flag is set.
    /// Each slide's button moves on; the last one clears the flag for good, saves, fades the panel out and only
    /// then starts the match, which waits meanwhile (player placed, no bots, no clock).
    /// </summary>
    public sealed class ZR_TutorialController : Behaviour
    {
        public bool UseFade = true;
        public float FadeSpeed = 0.5f;
        public bool ChangeFont = true;
        public Font? FontToUse;
        public bool ChangeFontSize = true;
        public float FontSize = 36f;
        public bool ChangeFontStyle = true;
        public Transform? Self;
        public int ChildCount;
        public CanvasGroup? SelfPanel;
        public readonly List<Transform> Childs = new();
        public int currentTutorial;

        /// <summary>The match controller it starts; found in the scene when not set.</summary>
        public ZeroRidge.Game.ZR_GameController? Match;
        /// <summary>The tutorial ended and the match was started.</summary>
        public bool Completed { get; private set; }
        bool ending;
        ZeroRidge.Platform.Fps.FirstPersonController? controls;

        /// <summary>Called once when first active: tells the match to wait for the tutorial when one is due.</summary>
        protected override void OnCreated()
        {
            Match ??= World.FindObjectOfType<ZeroRidge.Game.ZR_GameController>(true);
            if (Match != null && ZeroRidge.Game.SaveData.Instance is { Tutorial: true }) Match.TutorialPending = true;
        }

        /// <summary>Called once before the first frame: hides every slide, then shows the first one or hides itself.</summary>
        protected override void OnStarted()
        {
            Self = Transform;
            ChildCount = Self.ChildCount;
            SelfPanel = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
            Invisible(SelfPanel);
            Childs.Clear();
            for (int i = 0; i < ChildCount; i++)
            {
                var child = Self.GetChild(i);
                Childs.Add(child);
                var group = child.SceneObject.GetComponent<CanvasGroup>() ?? child.SceneObject.AddComponent<CanvasGroup>();
                child.SceneObject.SetActive(false);
                Invisible(group);
            }
            foreach (var text in GetComponentsInChildren<Text>(true))
            {
                if (ChangeFont && FontToUse != null) text.Font = FontToUse;
                if (ChangeFontSize) text.FontSize = FontSize;
                if (ChangeFontStyle) text.Style |= TextStyle.UpperCase;
            }

            if (ZeroRidge.Game.SaveData.Instance is not { Tutorial: true })
            {
                Print("Tutorials Already Completed!  ~ Called by " + GetType().Name);
                SceneObject.SetActive(false);
                return;
            }
            Print("Tutorials Started!  ~ Called by " + GetType().FullName);
            SceneObject.SetActive(true);
            if (UseFade) SelfPanel.TweenAlpha(1f, FadeSpeed);
            else SelfPanel.Alpha = 1f;
            SelfPanel.Interactable = true;
            SelfPanel.BlocksRaycasts = true;
            // The slides are read with a free mouse; walking and shooting wait for the match.
            controls = World.FindObjectOfType<ZeroRidge.Platform.Fps.FirstPersonController>();
            if (controls != null) { controls.InputBlocked = true; controls.SetCursorLock(false); }

            if (Childs.Count == 0)
            {
                // Nothing to show and no button to end it with: end at once so the match is not held for ever.
                World.Log.Warning("ZR_TutorialController: the panel has no slides; the tutorial ends at once.");
                EndTutorial();
                return;
            }
            foreach (var slide in Childs) slide.SceneObject.GetComponentInChildren<Button>(true)?.OnClick.AddListener(Next);
            var last = Childs[^1].SceneObject.GetComponentInChildren<Button>(true);
            if (last != null)
            {
                last.OnClick.RemoveAllListeners();
                last.OnClick.AddListener(EndTutorial);
            }
            Next();
        }

        static void Invisible(CanvasGroup g) { g.Alpha = 0f; g.Interactable = false; g.BlocksRaycasts = false; }

        void Print(string message) => Match?.PrintMessage(message);

        CanvasGroup Group(int i) => Childs[i].SceneObject.GetComponent<CanvasGroup>()!;

        /// <summary>Shows the next slide (the first one the first time).</summary>
        public void Next()
        {
            if (ending || currentTutorial >= Childs.Count) return;
            if (currentTutorial == 0) Show(0);
            else Switch(currentTutorial - 1, currentTutorial);
            currentTutorial += 1;
        }

        void Show(int i)
        {
            Childs[i].SceneObject.SetActive(true);
            var g = Group(i);
            if (UseFade) g.TweenAlpha(1f, FadeSpeed);
            else g.Alpha = 1f;
            g.Interactable = true;
            g.BlocksRaycasts = true;
        }

        void Switch(int from, int to)
        {
            var a = Group(from);
            a.Interactable = false;
            a.BlocksRaycasts = false;
            if (UseFade)
                a.TweenAlpha(0f, FadeSpeed).OnComplete(() => { Childs[from].SceneObject.SetActive(false); Show(to); });
            else
            {
                a.Alpha = 0f;
                Childs[from].SceneObject.SetActive(false);
                Show(to);
            }
        }

        /// <summary>The last slide's button: the flag cleared and saved first, then both fades, then the match.</summary>
        public void EndTutorial()
        {
            if (ending) return;
            ending = true;
            if (ZeroRidge.Game.SaveData.Instance is { } save) save.Tutorial = false;
            ZeroRidge.Game.ARC_SaveSystem.SaveProgress();
            if (Childs.Count == 0) { HidePanel(); return; }
            var last = Group(Childs.Count - 1);
            last.Interactable = false;
            last.BlocksRaycasts = false;
            if (UseFade) last.TweenAlpha(0f, FadeSpeed).OnComplete(() => { Childs[^1].SceneObject.SetActive(false); HidePanel(); });
            else
            {
                last.Alpha = 0f;
                Childs[^1].SceneObject.SetActive(false);
                HidePanel();
            }
        }

        void HidePanel()
        {
            var p = SelfPanel!;
            p.Interactable = false;
            p.BlocksRaycasts = false;
            if (UseFade) p.TweenAlpha(0f, FadeSpeed).OnComplete(Finish);
            else { p.Alpha = 0f; Finish(); }
        }

        void Finish()
        {
            Print("Tutorials Completed!  ~ Called by " + GetType().Name);
            Completed = true;
            if (controls != null) controls.InputBlocked = false;
            if (Match != null) Match.StartGame();
            else World.Log.Warning("ZR_TutorialController: no match controller to start.");
            SceneObject.SetActive(false);
        }
    }
}
