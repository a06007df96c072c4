using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The lobby's tutorial guide: a tip and a press button per step, each placed over the control it points at.</summary>
public sealed class LobbyTutorialGuid : Component
{
    public const int StepCount = 8;

    public RectTransform? _root;
    public List<RectTransform?> _tutorialTips = new();
    public List<RectTransform?> _tutorialBtns = new();
    public List<RectTransform?> _tutorialTargets = new();

    /// <summary>Whether lobby tutorial step <paramref name="step"/> has been reached.</summary>
    public static bool IsSet(int step)
    {
        var steps = LobbyServices.Player?.userData.tutorialData._lobbyTutorialSteps;
        return steps is not null && step >= 0 && step < steps.Length && steps[step];
    }

    /// <summary>Marks a step reached; flags are never cleared.</summary>
    public static void Set(int step)
    {
        var player = LobbyServices.Player;
        if (player is null || step < 0 || step >= StepCount) return;
        var data = player.userData.tutorialData;
        if (data._lobbyTutorialSteps is null || data._lobbyTutorialSteps.Length < StepCount)
        {
            var grown = new bool[StepCount];
            data._lobbyTutorialSteps?.CopyTo(grown, 0);
            data._lobbyTutorialSteps = grown;
        }
        data._lobbyTutorialSteps[step] = true;
    }

    /// <summary>The step shown now, -1 when none.</summary>
    public int shownStep { get; private set; } = -1;

    public void TriggerTutorial(int step)
    {
        if (step is 3 or 4) return;
        // Only a tile that can really be claimed is pointed at.
        var claim = UICompleteEpisodeItem.firstItem?.ClaimTarget;
        if (claim is not null && _tutorialTargets.Count > 1) _tutorialTargets[1] = claim;

        foreach (var t in _tutorialTips) t?.SetActive(false);
        foreach (var b in _tutorialBtns) b?.SetActive(false);
        var tip = At(_tutorialTips, step);
        var btn = At(_tutorialBtns, step);
        var target = At(_tutorialTargets, step);
        if (tip is null || btn is null || target is null || target.IsDestroyed) return;
        _root?.SetActive(true);
        var corners = new System.Numerics.Vector2[4];
        target.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        btn.position = centre;
        tip.position = centre;
        KeepOnScreen(tip);
        tip.SetActive(true);
        btn.SetActive(true);
        shownStep = step;
    }

    // The tip hangs below its target; near an edge it slides in to stay readable.
    static void KeepOnScreen(RectTransform tip)
    {
        var canvas = tip.root.rect;
        var corners = new System.Numerics.Vector2[4];
        tip.GetScreenCorners(corners);
        tip.root.ScreenToLocal(corners[0], out var min);
        tip.root.ScreenToLocal(corners[2], out var max);
        float dx = 0;
        if (min.X < canvas.XMin + 12) dx = canvas.XMin + 12 - min.X;
        else if (max.X > canvas.XMax - 12) dx = canvas.XMax - 12 - max.X;
        tip.anchoredPosition += new System.Numerics.Vector2(dx, 0);
    }

    /// <summary>A step whose control is no longer on screen (another tab) hides until the control shows again.</summary>
    protected override void Update()
    {
        if (_root is null || shownStep < 0) return;
        var target = At(_tutorialTargets, shownStep);
        bool visible = target is { IsDestroyed: false, activeInHierarchy: true };
        if (_root.activeSelf != visible) _root.SetActive(visible);
    }

    public void OnClickButtonTutorial(int step)
    {
        _root?.SetActive(false);
        shownStep = -1;
        var target = At(_tutorialTargets, step);
        if (target is not null && !target.IsDestroyed)
        {
            if (target.GetComponent<Toggle>() is { } toggle) toggle.isOn = true;
            else target.GetComponent<Button>()?.onClick.Invoke();
        }
        At(_tutorialTips, step)?.SetActive(false);
        At(_tutorialBtns, step)?.SetActive(false);
    }

    static RectTransform? At(List<RectTransform?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}
